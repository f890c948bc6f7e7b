using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The game's sounds, synthesised once per run and shared: clips are immutable sample data.</summary>
public static class GameSounds
{
    private static readonly Lazy<SoundBank> LazyBank = new(() => new SoundBank());

    public static SoundBank Bank => LazyBank.Value;

    public static AudioClip Get(string name) => Bank.Get(name);
}
