namespace NextStop.Engine;

/// <summary>
/// The mixing level a source's sound goes through before the master volume. Each bus has one level for the
/// whole world (<see cref="AudioSystem.BusVolume"/>), the player's setting for that kind of sound, so a source made
/// at any time, in any scene, is heard at the level set last.
/// </summary>
public enum AudioBus
{
    /// <summary>Sounds of the world and short effects (the default).</summary>
    Effects,

    /// <summary>Music and jingles.</summary>
    Music,

    /// <summary>Only the master volume applies: for a source whose own volume already carries the player's level.</summary>
    Direct,
}
