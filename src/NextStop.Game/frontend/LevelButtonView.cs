using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// What a level button shows of the player's results on its level: the best star rating, or a completed mark
/// while the level has no rating, and the most time ever left on its countdown.
/// </summary>
public sealed class LevelButtonView : Behaviour
{
    public int Level;
    public FillImage[] Stars = Array.Empty<FillImage>();
    public SceneObject StarsRow = null!;
    public SceneObject CompletedMark = null!;
    public TextElement Best = null!;
    public SceneObject? Highlight;

    public static readonly Color StarEarned = UiKit.Accent;
    public static readonly Color StarMissing = new(1f, 1f, 1f, 0.16f);

    public const string NotCompleted = "Not completed yet";

    public void Show(LevelRecord record)
    {
        StarsRow.SetActive(record.Stars > 0);
        for (int i = 0; i < Stars.Length; i++) Stars[i].Color = i < record.Stars ? StarEarned : StarMissing;
        CompletedMark.SetActive(record.Stars == 0 && record.Completed);
        Best.Text = record.BestTimeLeft is { } t ? "Best: " + TimeText.Clock(t) + " left" : record.Completed ? "Completed" : NotCompleted;
    }

    /// <summary>Marks the level a player would drive next.</summary>
    public void ShowNext(bool next) => Highlight?.SetActive(next);
}
