using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The player's settings that are not preference keys: steering mode, quality, music volume, pause on focus loss
/// and the key bindings. They live in their own store (on the desktop a file beside the preferences, written
/// atomically, a damaged one kept aside), never under the preference keys. Installing applies what is stored;
/// a stored value out of range is reported once and the default used.
/// </summary>
public sealed partial class GameSettings : WorldSystem
{
    public const string FileName = "settings.json";

    public const string InputModeKey = "controls.mode";
    public const string QualityKey = "graphics.quality";
    public const string MusicVolumeKey = "audio.music";
    public const string PauseOnFocusLossKey = "window.pauseOnFocusLoss";
    public const string TrafficKey = "game.traffic";
    public const string StopsKey = "game.stops";
    public const string RenderScaleKey = "graphics.renderScale";

    /// <summary>True for the keys the settings file holds; one too large to write back keeps only these.</summary>
    public static bool IsKnownKey(string key) =>
        key is InputModeKey or QualityKey or MusicVolumeKey or PauseOnFocusLossKey or StopsKey or RenderScaleKey or GhostKey
        || key.StartsWith("input.", StringComparison.Ordinal) || key.StartsWith("levels.", StringComparison.Ordinal)
        || key.StartsWith("rating.", StringComparison.Ordinal) || IsPlayerSettingKey(key);

    public const int DefaultInputMode = (int)VehicleInputMode.TouchButtons;
    // Medium: High's moving shadows and full-size textures take the render case's median over 8 ms on 15 cores
    // (8.6-9.2 ms against Medium's 6.8 ms, docs/performance.md); High is one click away.
    public const int DefaultQuality = (int)QualityLevel.Medium;

    private bool _hadFocus = true;
    private bool _volumesApplied;

    private GameSettings(World world, IPreferenceStore store) : base(world) => Store = store;

    /// <summary>The world's settings; an in-memory store when none was installed (tests, tools).</summary>
    public static GameSettings Of(World world) => world.GetSystem<GameSettings>() ?? Install(world, new MemoryPreferenceStore());

    /// <summary>Installs the settings over a store and applies what it holds to the world.</summary>
    public static GameSettings Install(World world, IPreferenceStore store)
    {
        var existing = world.GetSystem<GameSettings>();
        if (existing != null) return existing;
        var s = world.AddSystem(new GameSettings(world, store));
        // The level results live here too: a file that cannot be written is said on screen like the save.
        world.SavingNotice.Watch(store, FileName);
        s.ApplyStored();
        return s;
    }

    public IPreferenceStore Store { get; }

    public int InputMode => (int)World.Vehicles.InputMode;

    public int Quality => (int)World.App.Quality;

    /// <summary>Music volume 0..1, applied as the music level on top of what the scenes set.</summary>
    public float MusicVolume { get; private set; } = 1f;

    public bool PauseOnFocusLoss { get; private set; } = true;

    /// <summary>How busy the town is from the next level on.</summary>
    public TrafficDensity TrafficDensity { get; private set; } = TrafficDensity.Normal;
    /// <summary>
    /// Stops by hand: the player brakes inside the bay and works the doors; otherwise (the default) a stop takes
    /// the bus as it arrives. A run's command line may choose for that run only (<see cref="StopsByHandForRun"/>).
    /// </summary>
    public bool StopsByHand => StopsByHandForRun ?? _stopsByHand;

    /// <summary>The command line's choice, not stored; null leaves the stored one.</summary>
    public bool? StopsByHandForRun { get; set; }

    private bool _stopsByHand;

    public void SetStopsByHand(bool byHand)
    {
        _stopsByHand = byHand;
        StopsByHandForRun = null;
        Store.SetInt(StopsKey, byHand ? 1 : 0);
    }

    private void ApplyStored()
    {
        int mode = ReadInt(InputModeKey, DefaultInputMode, 0, (int)VehicleInputMode.Joystick);
        World.Vehicles.SetInputMode(mode);
        World.App.SetQualityLevel(ReadInt(QualityKey, DefaultQuality, 0, AppServices.QualityNames.Count - 1));
        int scale = ReadInt(RenderScaleKey, WindowPreferences.AutomaticRenderScale, WindowPreferences.AutomaticRenderScale, 100);
        World.App.Window.RenderScale = scale is > 0 and < WindowPreferences.MinRenderScale ? WindowPreferences.AutomaticRenderScale : scale;
        MusicVolume = ReadFloat(MusicVolumeKey, 1f);
        ApplyMusicVolume();
        ApplyEffectsVolume();
        PauseOnFocusLoss = ReadInt(PauseOnFocusLossKey, 1, 0, 1) == 1;
        TrafficDensity = (TrafficDensity)ReadInt(TrafficKey, (int)TrafficDensity.Normal, 0, (int)TrafficDensity.Busy);
        _stopsByHand = ReadInt(StopsKey, 0, 0, 1) == 1;
        ApplyPlayerSettings();
        int skipped = World.Input.Bindings.Load(Store, World.Log);
        if (skipped > 0) World.Log.Info($"Settings: {skipped} stored key binding(s) named nothing and were left out.");
        int repaired = SettingsDialog.Repair(World.Input.Bindings);
        if (repaired > 0)
            World.Log.Info($"Settings: the stored key bindings left {repaired} control(s) without a key or pad input; their defaults are back.");
    }

    private int ReadInt(string key, int fallback, int min, int max)
    {
        if (!Store.HasKey(key)) return fallback;
        int v = Store.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        World.Log.Info($"Settings: \"{key}\" {v} is outside {min}..{max}; using {fallback}.");
        return fallback;
    }

    private float ReadFloat(string key, float fallback)
    {
        if (!Store.HasKey(key)) return fallback;
        float v = Store.GetFloat(key, fallback);
        if (float.IsFinite(v) && v is >= 0f and <= 1f) return v;
        World.Log.Info($"Settings: \"{key}\" {v} is outside 0..1; using {fallback}.");
        return fallback;
    }

    /// <summary>Remembers the steering mode the world uses now (the dialog's own path; <c>setting</c> stores nothing).</summary>
    public void RememberInputMode() => Store.SetInt(InputModeKey, InputMode);

    public void RememberQuality() => Store.SetInt(QualityKey, Quality);

    /// <summary>The render scale, 0 for automatic or 50..100 %, applied at the next frame and remembered.</summary>
    public void SetRenderScale(int percent)
    {
        World.App.Window.RenderScale = percent;
        Store.SetInt(RenderScaleKey, World.App.Window.RenderScale);
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        Store.SetFloat(MusicVolumeKey, MusicVolume);
        ApplyMusicVolume();
    }

    /// <summary>Gives the music and the jingles the player's music volume.</summary>
    public void ApplyMusicVolume() => World.Audio.SetBusVolume(AudioBus.Music, MusicVolume);

    /// <summary>
    /// Gives every effect the stored "SFXVol": the bus's own sounds, the weather and the thunder, in this scene and
    /// in every later one. The sound manager's effects source carries it as its own volume.
    /// </summary>
    public void ApplyEffectsVolume() => World.Audio.SetBusVolume(AudioBus.Effects, PrefKeys.ReadVolume(World, PrefKeys.SfxVolume));

    /// <summary>
    /// The stored "Vol" and "SFXVol" reach the master volume and the effects once a run, when the sound manager
    /// first exists; after that the menu's mute switches own the master volume as they left it.
    /// </summary>
    public void ApplyStoredVolumesOnce(GameSession session)
    {
        var sounds = session.Sounds;
        if (_volumesApplied || sounds == null) return;
        _volumesApplied = true;
        sounds.changeVolume();
        sounds.sfxVolume();
        ApplyMusicVolume();
        // The menu's switches had the game muted when it was last closed.
        if (StoredSwitches is { Muted: true }) World.Audio.MasterVolume = 0f;
    }

    public void SetPauseOnFocusLoss(bool on)
    {
        PauseOnFocusLoss = on;
        Store.SetInt(PauseOnFocusLossKey, on ? 1 : 0);
    }

    public void SetTrafficDensity(TrafficDensity density)
    {
        TrafficDensity = (TrafficDensity)Math.Clamp((int)density, 0, (int)TrafficDensity.Busy);
        Store.SetInt(TrafficKey, (int)TrafficDensity);
    }

    public void SaveBindings() => World.Input.Bindings.Save(Store);

    public void ResetBindings()
    {
        World.Input.Bindings.ResetToDefaults();
        SaveBindings();
    }

    // The first frame after the sound manager registered: before any sound of that frame is heard.
    protected override void OnInput()
    {
        if (!_volumesApplied) ApplyStoredVolumesOnce(GameSession.Of(World));
    }

    /// <summary>
    /// Losing the window's focus pauses a level being driven, when the player wants it; no ad comes with a pause
    /// the player did not ask for.
    /// </summary>
    protected override void OnLateUpdate()
    {
        bool focus = World.App.HasFocus;
        if (_hadFocus && !focus && PauseOnFocusLoss)
        {
            var gsh = GameSession.Of(World).Controller;
            if (Component.Alive(gsh) && gsh!.gpButtons.Length > 0 && gsh.gpButtons[0].ActiveSelf
                && !gsh.pauseScreen.ActiveSelf && !gsh.LevelEnded)
                gsh.PauseWithoutAd();
        }
        _hadFocus = focus;
    }
}
