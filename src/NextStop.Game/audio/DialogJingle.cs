using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Sits on a level-end dialog and plays the sound manager's jingle each time the dialog comes up: the
/// level-complete one or the level-failed one. Without a sound manager it stays quiet.
/// </summary>
public sealed class DialogJingle : Behaviour
{
    public bool Complete;

    protected override void OnActivate()
    {
        var sounds = GameSession.Of(World).Sounds;
        if (sounds == null || !sounds.IsAlive) return;
        if (Complete) sounds.playLevelCompleteSound();
        else sounds.playLevelFailedSound();
    }
}
