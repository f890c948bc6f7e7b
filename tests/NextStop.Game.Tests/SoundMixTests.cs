using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>
/// Every sound of the running game against the player's settings: the master volume and the sound switch over
/// everything, the music level over the music and jingles, the effects level over every other sound (the bus's
/// engine, horn, door, bell, brakes and hits, the weather, the thunder), in the level the settings were made
/// before and in one loaded after they changed again; and the world's sounds held under the pause and the ads.
/// </summary>
public sealed class SoundMixTests
{
    private const string Drive = "DialogCanvas/ObjectiveDialog/Panel/OkButton";
    private const string Resume = "DialogCanvas/PauseDialog/Panel/ResumeButton";

    /// <summary>From the menu into a level (2 starts in the rain) and Drive.</summary>
    private static GameplayScript_Handler IntoLevel(MenuFixture f, int level)
    {
        f.Click(MenuFixture.Main + "/Buttons/PlayButton");
        f.Click(MenuFixture.Garage + "/Actions/SelectButton");
        f.Click(MenuFixture.LevelButton(level));
        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == GameplayScene.Name, 600, "the gameplay scene");
        var gsh = GameplayScript_Handler.Of(f.World)!;
        f.Host.StepUntil(() => gsh.objDialoug.ActiveSelf, 20 * 60, "the objective dialog");
        f.Click(Drive);
        f.Host.Frame();
        return gsh;
    }

    /// <summary>The audio page's sliders as a player leaves them (what each slider's moves call).</summary>
    private static void SetVolumes(MenuFixture f, float effects, float? master = null, float? music = null)
    {
        f.Click(MenuFixture.Main + "/Buttons/SettingsButton");
        f.Click(MenuFixture.Settings + "/AudioTab");
        if (master is { } m) f.Dialog.SetMasterVolume(m);
        if (music is { } u) f.Dialog.SetMusicVolume(u);
        f.Dialog.SetEffectsVolume(effects);
        f.Click(MenuFixture.Settings + "/CloseButton");
    }

    /// <summary>The bus's own sounds, each once: horn on H, a door, the bell, a hit, and the air brakes after a stop.</summary>
    private static void MakeEveryBusSound(MenuFixture f, GameplayScript_Handler gsh)
    {
        var bus = gsh.SelectedBusObject!;
        var audio = bus.GetComponent<BusAudio>()!;
        var input = f.Host.Input();
        input.Hold(Key.W);
        f.Host.StepSeconds(3);
        input.Release(Key.W);
        f.Press(Key.H);
        bus.GetComponentInChildren<AnimationPlayer>()!.Play("DoorOpen_0");
        audio.RingBell();
        audio.Impact(30f);
        input.Hold(Key.Space);
        int brakes = f.World.Audio.PlayCount(GameSounds.AirBrake);
        f.Host.StepUntil(() => f.World.Audio.PlayCount(GameSounds.AirBrake) > brakes, 20 * 60, "the air brakes at rest");
        input.Release(Key.Space);
        f.Host.Frame();
    }

    private static readonly string[] BusSounds =
    [
        GameSounds.EngineLoop, GameSounds.Rain, GameSounds.BusHorn, GameSounds.DoorHiss, GameSounds.StopBell,
        GameSounds.Impact, GameSounds.AirBrake,
    ];

    /// <summary>
    /// Walks every audio source of the world: the sound manager's music and jingles go through the music level,
    /// its effects source carries the effects level as its own volume, and every other source is on the effects
    /// level; each is heard at its volume times its level times the master. Then every start since
    /// <paramref name="since"/> was heard at its level, and each of the bus's sounds was among them.
    /// </summary>
    private static void EverySourceFollows(MenuFixture f, int since, float master, float music, float effects)
    {
        var sounds = f.Sounds;
        var all = f.World.FindComponents<AudioSource>();
        var bus = GameplayScript_Handler.Of(f.World)!.SelectedBusObject!;
        // Engine, effects, ambience, hits and the indicators' relay.
        Assert.Equal(5, all.Count(s => s.SceneObject.Parent == bus));
        Assert.Contains(all, s => s.SceneObject.Name == "Thunder");
        foreach (var s in all)
        {
            float level;
            if (ReferenceEquals(s, sounds.musicSource) || ReferenceEquals(s, sounds.levelFail_CompleteSource))
            {
                Assert.Equal(AudioBus.Music, s.Bus);
                level = music;
            }
            else if (ReferenceEquals(s, sounds.sfxSource))
            {
                Assert.Equal(AudioBus.Direct, s.Bus);
                Assert.Equal(effects, s.Volume, 3);
                level = 1f;
            }
            else
            {
                Assert.True(s.Bus == AudioBus.Effects, $"{s.SceneObject} goes through {s.Bus}, not the effects");
                level = effects;
            }
            Assert.True(MathF.Abs(s.Volume * level * master - s.EffectiveVolume) < 1e-4f,
                $"{s.SceneObject} heard at {s.EffectiveVolume:F3}, not {s.Volume:F2} x {level:F2} x {master:F2}");
        }

        var heard = f.World.Audio.History.Skip(since).ToList();
        foreach (var name in BusSounds)
        {
            var starts = heard.Where(r => r.Clip == name).ToList();
            Assert.True(starts.Count > 0, $"{name} was not played");
            Assert.All(starts, r => Assert.True(MathF.Abs(r.Volume * effects * master - r.EffectiveVolume) < 1e-4f,
                $"{name} on {r.Source} heard at {r.EffectiveVolume:F3}, not {r.Volume:F2} x {effects:F2} x {master:F2}"));
        }
        Assert.Equal(0.65f, sounds.musicSource.Volume);
        Assert.Equal(0.65f * music * master, sounds.musicSource.EffectiveVolume, 4);
    }

    public static TheoryData<float, float, float, bool, float> Mixes() => new()
    {
        // master, music, effects, sound switch off, effects for the second level
        { 1f, 1f, 0f, false, 0.7f },
        { 0.8f, 0.5f, 0.3f, false, 0.1f },
        { 0.6f, 1f, 1f, true, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Every_sound_of_a_level_goes_through_the_master_and_its_own_level_and_so_does_the_next_level(
        float master, float music, float effects, bool muted, float effectsLater)
    {
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.TotalLevelsUnlocked, 2)).Open();
        f.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        SetVolumes(f, effects, master, music);
        if (muted) f.Click(MenuFixture.Main + "/Extras/SoundButton");
        float heardMaster = muted ? 0f : master;

        int since = f.World.Audio.History.Count;
        var gsh = IntoLevel(f, 2);
        MakeEveryBusSound(f, gsh);
        EverySourceFollows(f, since, heardMaster, music, effects);
        if (effects == 0f || muted)
            Assert.All(f.World.FindComponents<AudioSource>().Where(s => s.Bus == AudioBus.Effects), s => Assert.Equal(0f, s.EffectiveVolume));

        // Home, the effects slider moved, and the same level again: its sources are new and hear the new level.
        gsh.home();
        f.Host.StepUntil(() => f.World.Scenes.ActiveSceneName == MainMenuScene.Name && MainMenu_Manager.Of(f.World) != null, 600, "the main menu");
        f.Host.Step(2);
        SetVolumes(f, effectsLater);
        Assert.Equal(heardMaster, f.World.Audio.MasterVolume);
        since = f.World.Audio.History.Count;
        gsh = IntoLevel(f, 2);
        MakeEveryBusSound(f, gsh);
        EverySourceFollows(f, since, heardMaster, music, effectsLater);
    }

    /// <summary>
    /// Under the pause dialog (and the interstitial that comes before it, when ads show) the engine, the rain and
    /// the bus's effects wait where they are, a sound made meanwhile waits with them, and the music and the
    /// clicks play on; Resume lets them all go on from where they were.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_worlds_sounds_wait_under_the_pause_and_the_ads_and_go_on_after_Resume(bool ads)
    {
        using var f = new MenuFixture(p => p.SetInt(PrefKeys.TotalLevelsUnlocked, 2)).Open();
        if (!ads) f.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        else f.World.Ads.Settings.LoadDelaySeconds = 0.2f;
        var gsh = IntoLevel(f, 2);
        var bus = gsh.SelectedBusObject!;
        AudioSource Named(string name) => bus.FindChild(name)!.GetComponent<AudioSource>()!;
        var engine = Named("EngineSound");
        var rain = Named("Ambience");
        var effects = Named("EffectSound");
        var music = f.Sounds.musicSource;
        var world = new[] { engine, rain };
        f.Host.StepSeconds(1);
        Assert.True(engine.IsPlaying && rain.IsPlaying);
        Assert.All(world, s => Assert.False(s.IsHeld));

        f.Press(Key.Escape);
        f.Host.Frame();
        Assert.True(gsh.adsloadingpanel.ActiveSelf && f.World.FullScreenAd == null);
        Assert.All(world, s => Assert.True(s.IsHeld, $"{s.SceneObject} plays on after the press of pause"));
        if (ads)
        {
            f.Host.StepUntil(() => f.World.FullScreenAd != null, 60, "the pause interstitial");
            f.Host.Frame();
            Assert.Equal(1f, f.World.Time.TimeScale);
            Assert.All(world, s => Assert.True(s.IsHeld, $"{s.SceneObject} plays on under the full-screen ad"));
        }
        f.Host.StepUntil(() => gsh.pauseScreen.ActiveSelf, 3 * 60, "the pause dialog");
        f.Host.Frame();
        Assert.All(world, s => Assert.True(s.IsHeld, $"{s.SceneObject} plays on under the pause dialog"));
        Assert.False(music.IsHeld);
        double engineAt = engine.Time, rainAt = rain.Time, musicAt = music.Time;
        // A sound made while paused (a stop's bell at a hundredth of the speed) waits too.
        bus.GetComponent<BusAudio>()!.RingBell();
        Assert.True(effects.IsHeld, "the bell rung under the pause waits for Resume");
        f.Host.StepSeconds(1);
        Assert.Equal(engineAt, engine.Time, 6);
        Assert.Equal(rainAt, rain.Time, 6);
        Assert.Equal(1, effects.ActiveOneShots);
        Assert.True(music.Time > musicAt + 0.9, "the music plays on under the pause");
        if (ads)
        {
            f.Host.StepUntil(() => f.World.FullScreenAd!.CloseOffered, 4 * 60, "the ad's close control");
            f.Host.ClickButton("AdFullScreen/Ad/Close");
            f.Host.Frame();
            Assert.All(world, s => Assert.True(s.IsHeld, $"{s.SceneObject} came back with the pause dialog still up"));
        }

        int clicks = f.Clicks;
        f.Click(Resume);
        Assert.Equal(clicks + 1, f.Clicks);
        Assert.False(f.Sounds.sfxSource.IsHeld, "the click is heard");
        f.Host.Step(3);
        Assert.All(world.Append(effects), s => Assert.False(s.IsHeld, $"{s.SceneObject} still held after Resume"));
        Assert.True(engine.IsPlaying && rain.IsPlaying);
        // On from where it was (the rain loops, so modulo its length).
        double length = rain.Clip!.Length;
        Assert.InRange((rain.Time - rainAt + length) % length, 0.01, 0.2);
        Assert.Equal(1, effects.ActiveOneShots);
    }

    /// <summary>
    /// The complete and the failed dialog each play their jingle when they come up, once, through the music
    /// level, with the gameplay music going on under it; shown again after its replay it plays none again.
    /// </summary>
    [Theory]
    [InlineData(true, GameSounds.LevelComplete, GameSounds.LevelFailed)]
    [InlineData(false, GameSounds.LevelFailed, GameSounds.LevelComplete)]
    public void A_level_end_dialog_plays_its_jingle_once_over_the_music(bool complete, string jingle, string other)
    {
        using var f = new MenuFixture().Open();
        f.World.Prefs.SetInt(PrefKeys.RemoveAds, 1);
        SetVolumes(f, effects: 1f, music: 0.5f);
        var gsh = IntoLevel(f, 0);
        Assert.Equal(0, f.World.Audio.PlayCount(jingle));
        gsh.levelFail_CompleteStatusEvent(complete);
        var screen = complete ? gsh.completeScreen : gsh.failedScreen;
        f.Host.StepUntil(() => screen.ActiveSelf, 5 * 60, "the level-end dialog");
        var record = Assert.Single(f.World.Audio.History, r => r.Clip == jingle);
        Assert.Equal(AudioBus.Music, record.Bus);
        Assert.Equal(0.5f, record.EffectiveVolume, 4);
        Assert.True(f.Sounds.levelFail_CompleteSource.IsPlaying);
        Assert.True(f.Sounds.musicSource.IsPlaying, "the music goes on under the jingle");
        Assert.Equal(0, f.World.Audio.PlayCount(other));

        // Shown again on the way back from its replay, the dialog plays no jingle again.
        f.Click(screen + "/Panel/ReplayButton");
        f.Host.Step(2);
        Assert.False(screen.ActiveSelf);
        f.Press(Key.Escape);
        f.Host.Step(2);
        Assert.True(screen.ActiveSelf);
        Assert.Equal(1, f.World.Audio.PlayCount(jingle));
    }
}
