namespace NextStop.Game;

/// <summary>Whether the best run of a level drives beside the bus as a ghost.</summary>
public sealed partial class GameSettings
{
    public const string GhostKey = "game.ghost";

    public bool GhostOn => !Store.HasKey(GhostKey) || Store.GetInt(GhostKey, 1) != 0;

    public void SetGhost(bool on) => Store.SetInt(GhostKey, on ? 1 : 0);
}
