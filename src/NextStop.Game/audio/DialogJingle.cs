using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Sits on a level-end dialog and plays the sound manager's jingle when the dialog first comes up: the
/// level-complete one or the level-failed one. Shown again (back from the replay, from photo mode) it stays
/// quiet: the level ended once. Without a sound manager it stays quiet.
/// </summary>
public sealed class DialogJingle : Behaviour
{
    public bool Complete;

    private bool _played;

    protected override void OnActivate()
    {
        if (_played) return;
        _played = true;
        var sounds = GameSession.Of(World).Sounds;
        if (sounds == null || !sounds.IsAlive) return;
        if (Complete) sounds.playLevelCompleteSound();
        else sounds.playLevelFailedSound();
    }
}
