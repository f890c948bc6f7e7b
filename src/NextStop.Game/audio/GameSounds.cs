using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The game's sounds: two music loops, interface sounds, jingles, vehicle sounds and weather beds, synthesised
/// once per run and shared (clips are immutable sample data).
/// </summary>
public static partial class GameSounds
{
    public const string MenuMusic = "MenuMusic";
    public const string GameplayMusic = "GameplayMusic";
    public const string ButtonClick = "ButtonClick";
    public const string BusHorn = "BusHorn";
    public const string LevelComplete = "LevelComplete";
    public const string LevelFailed = "LevelFailed";
    public const string DoorHiss = "DoorHiss";
    public const string EngineLoop = "EngineLoop";
    public const string Rain = "Rain";
    public const string Wind = "Wind";
    public const string Impact = "Impact";
    public const string AirBrake = "AirBrake";
    public const string StopBell = "StopBell";
    public const string KerbBump = "KerbBump";
    public const string Thunder = "Thunder";
    public const string IndicatorTick = "IndicatorTick";
    public const string Beep = "Beep";

    /// <summary>Engine speed the engine loop was made at; <see cref="EnginePitch"/> is relative to it.</summary>
    public const float EngineClipRpm = 800f;

    /// <summary>Every sound of the game, in the order a loading screen makes them.</summary>
    public static IReadOnlyList<SoundPatch> Patches { get; } =
    [
        new(MenuMusic, MakeMenuMusic) { Loops = true, Music = true },
        new(GameplayMusic, MakeGameplayMusic) { Loops = true, Music = true },
        SoundEffects.Of(ButtonClick).Patch,
        SoundEffects.Of(BusHorn).Patch,
        new(LevelComplete, MakeLevelComplete),
        new(LevelFailed, MakeLevelFailed),
        SoundEffects.Of(DoorHiss).Patch,
        new(EngineLoop, MakeEngineLoop) { Loops = true },
        new(Rain, MakeRain) { Loops = true },
        new(Wind, MakeWind) { Loops = true },
        SoundEffects.Of(Impact).Patch,
        SoundEffects.Of(AirBrake).Patch,
        SoundEffects.Of(StopBell).Patch,
        SoundEffects.Of(KerbBump).Patch,
        SoundEffects.Of(Thunder).Patch,
        SoundEffects.Of(IndicatorTick).Patch,
        SoundEffects.Of(Beep).Patch,
    ];

    private static readonly Lazy<SoundBank> LazyBank = new(() => new SoundBank(Patches));

    public static SoundBank Bank => LazyBank.Value;

    public static AudioClip Get(string name) => Bank.Get(name);

    /// <summary>Source pitch for the engine loop at an engine speed (idle 800 rpm sounds as made).</summary>
    public static float EnginePitch(float rpm, float minPitch = 0.6f, float maxPitch = 3f)
    {
        if (!float.IsFinite(rpm)) return 1f;
        return Math.Clamp(rpm / EngineClipRpm, minPitch, maxPitch);
    }

}
