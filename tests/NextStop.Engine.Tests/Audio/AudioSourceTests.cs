/*
 * Checks how audio sources play, pause, loop, mix and end, without real sound. Host swaps in a
 * RecordingAudioOutput, so a test can compare the engine's own view (Time, IsPlaying, History)
 * with the text lines the output was sent; tests that need no log use a plain HeadlessHost. Source
 * puts an AudioSource on a new named object, and that name is what appears in the log. Time passes
 * only by stepping frames of 1/60 s, so clip lengths turn into exact frame counts.
 */
namespace NextStop.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A clip of silence of a given length at a low rate (content does not matter here).</summary>
    private static AudioClip Clip(string name, double seconds) => new(name, new float[(int)(seconds * 8000)], 8000);

    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do with a using on a
    /// discard-named local. Tests that compare the log as a whole filter out the lines starting
    /// with master, which are not about a source.
    /// </summary>
    private static (HeadlessHost host, RecordingAudioOutput output) Host()
    {
        var host = new HeadlessHost();
        var output = new RecordingAudioOutput();
        host.World.Audio.Output = output;
        return (host, output);
    }

    /// <summary>
    /// The object's name must be unique within a test that reads the log, since the recorded lines
    /// identify a source by name alone.
    /// </summary>
    private static AudioSource Source(World world, string name, AudioClip? clip = null)
    {
        var o = new SceneObject(world, name);
        return o.AddComponent(new AudioSource { Clip = clip });
    }

    /// <summary>
    /// The two rows cover a change to another clip and a replay of the same clip; both must start
    /// again at zero.
    /// </summary>
    [Theory]
    [InlineData("Horn", "Click")]
    [InlineData("Click", "Click")]
    public void Playing_a_clip_cuts_what_the_source_played_and_starts_from_the_beginning(string first, string second)
    {
        var (host, output) = Host();
        using var _ = host;
        var clips = new Dictionary<string, AudioClip> { ["Horn"] = Clip("Horn", 1.0), ["Click"] = Clip("Click", 0.5) };
        var sfx = Source(host.World, "Sfx", clips[first]);
        sfx.Play();
        // 12 frames are 0.2 s, inside both clips (1.0 s and 0.5 s), so the first one is still
        // sounding when it is replaced.
        host.Step(12);
        Assert.True(sfx.Time > 0.15);

        sfx.Clip = clips[second];
        sfx.Play();

        Assert.True(sfx.IsPlaying);
        Assert.Same(clips[second], sfx.Clip);
        Assert.Equal(0, sfx.Time);
        Assert.Equal(2, sfx.PlayCount);
        // After the switch the first clip's name still counts as playing only when it is also the
        // second one's.
        Assert.Equal(first == second, host.World.Audio.IsClipPlaying(first));
        // The trailing 1 is the volume; a looping play would have the word loop before it.
        Assert.Equal($"play Sfx {second} 1", output.Calls[^1]);
        // The output hears one clip at a time from this source: the first is stopped or replaced by the second.
        Assert.Equal(2, output.Calls.Count(c => c.StartsWith("play Sfx", StringComparison.Ordinal)));
        Assert.Equal([first, second], host.World.Audio.History.Select(r => r.Clip));
    }

    /// <summary>
    /// An effective volume is the source's own level times the master: with master 0.5 the music
    /// ends at 0.65 * 0.5 = 0.325 and the half-level horn at 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Master_volume_scales_every_source_and_zero_silences_them(float master)
    {
        var (host, output) = Host();
        using var _ = host;
        var music = Source(host.World, "Music", Clip("Menu", 2));
        var sfx = Source(host.World, "Sfx", Clip("Click", 0.2));
        music.Volume = 0.65f;
        host.World.Audio.MasterVolume = master;
        music.Play();
        sfx.Play();
        sfx.PlayOneShot(Clip("Horn", 0.5), 0.5f);

        Assert.Equal(0.65f * master, music.EffectiveVolume, 5);
        Assert.Equal(master, sfx.EffectiveVolume, 5);
        // History covers one-shots as well as clips, and each record keeps its level before the
        // master next to the level after it.
        Assert.All(host.World.Audio.History, r => Assert.Equal(r.Volume * master, r.EffectiveVolume, 5));
        Assert.Equal(master, output.MasterVolume);
        if (master == 0) Assert.All(host.World.Audio.History, r => Assert.Equal(0f, r.EffectiveVolume));
    }

    /// <summary>
    /// Below the range gives 0 and above it gives 1. NaN falls back to full volume, not to silence.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Volumes_out_of_range_are_clamped(float asked, float kept)
    {
        using var host = new HeadlessHost();
        var s = Source(host.World, "S");
        s.Volume = asked;
        host.World.Audio.MasterVolume = asked;
        Assert.Equal(kept, s.Volume);
        Assert.Equal(kept, host.World.Audio.MasterVolume);
    }

    [Fact]
    public void PlayOnCreate_plays_once_when_the_scene_starts_and_not_again_on_reactivation()
    {
        var (host, output) = Host();
        using var _ = host;
        var theme = Clip("Theme", 5);
        var quiet = Clip("Quiet", 5);
        // Filled in by Build when the scene is loaded, so they may be used only after that.
        AudioSource? auto = null, manual = null;
        IEnumerable<float> Build(World w)
        {
            auto = new SceneObject(w, "Auto").AddComponent(new AudioSource { Clip = theme, PlayOnCreate = true, Loop = true });
            manual = new SceneObject(w, "Manual").AddComponent(new AudioSource { Clip = quiet });
            yield break;
        }
        host.World.Scenes.Register(0, "Test", Build);

        host.World.Scenes.LoadScene(0);
        // Loading alone starts nothing; the automatic play comes with the first frame.
        Assert.Empty(host.World.Audio.History);
        host.Step(1);

        Assert.True(auto!.IsPlaying);
        Assert.False(manual!.IsPlaying);
        // Deactivating the object stops the source at once. Reactivating it must not count as a
        // new creation, even after three more frames.
        auto.SceneObject.SetActive(false);
        Assert.False(auto.IsPlaying);
        auto.SceneObject.SetActive(true);
        host.Step(3);

        Assert.False(auto.IsPlaying);
        Assert.Equal(1, host.World.Audio.PlayCount("Theme"));
        Assert.Equal(0, host.World.Audio.PlayCount("Quiet"));
        // One play and one stop are all the output hears, so neither the manual source nor the
        // reactivation reached it.
        Assert.Equal(["play Auto Theme loop 1", "stop Auto"], output.Calls.Where(c => !c.StartsWith("master", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A one-second clip needs 60 / pitch frames, so pitch 2 gives 30. The time scale rows, down to
    /// 0, expect the same 60 frames because sound runs on unscaled time.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.01f, 1f, 60)]
    [InlineData(0f, 1f, 60)]
    [InlineData(1f, 2f, 30)]
    public void A_clip_plays_for_its_length_in_unscaled_time_divided_by_pitch(float timeScale, float pitch, int frames)
    {
        using var host = new HeadlessHost();
        host.World.Time.TimeScale = timeScale;
        var s = Source(host.World, "S", Clip("OneSecond", 1.0));
        s.Pitch = pitch;
        s.Play();

        // Stopping one frame short pins the end to an exact frame: at pitch 1 the clip has played
        // 59/60 s here and finishes with the next step.
        host.Step(frames - 1);
        Assert.True(s.IsPlaying, $"still playing after {frames - 1} frames");
        host.Step(1);
        Assert.False(s.IsPlaying);
        // A clip that runs out leaves its position at 0, not at its length.
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        using var host = new HeadlessHost();
        var s = Source(host.World, "S", Clip("Loop", 0.5));
        s.Loop = true;
        s.Play();
        // 45 frames are 0.75 s; one wrap of the 0.5 s clip leaves 0.25 s.
        host.Step(45);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25, s.Time, 3);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_Stop_ends_them_all()
    {
        var (host, output) = Host();
        using var _ = host;
        var s = Source(host.World, "Sfx", Clip("Horn", 1));
        var click = Clip("Click", 0.1);
        s.Play();
        s.PlayOneShot(click);
        s.PlayOneShot(click, 0.5f);

        Assert.True(s.IsPlaying);
        Assert.Equal(2, s.ActiveOneShots);
        // 7 frames are about 0.117 s, enough to end both 0.1 s clicks while the one-second horn
        // plays on.
        host.Step(7);
        Assert.Equal(0, s.ActiveOneShots);
        Assert.True(s.IsPlaying);

        // A fresh one-shot is started so that Stop has both a clip and a one-shot to end.
        s.PlayOneShot(click);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.ActiveOneShots);
        // A single stop line covers the clip and its one-shot, and the clicks that ran out earlier
        // left no line of their own.
        Assert.Equal(["play Sfx Horn 1", "oneshot Sfx Click 1", "oneshot Sfx Click 0.5", "oneshot Sfx Click 1", "stop Sfx"],
            output.Calls.Where(c => !c.StartsWith("master", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pause_keeps_the_position_and_Resume_goes_on_from_it()
    {
        using var host = new HeadlessHost();
        var s = Source(host.World, "S", Clip("Long", 3));
        s.Play();
        host.Step(30);
        s.Pause();
        // Taken after Pause, so the 30 frames that follow must not move it. After Resume another
        // 30 frames add 0.5 s.
        double at = s.Time;
        host.Step(30);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(at, s.Time);
        s.Resume();
        host.Step(30);
        Assert.Equal(at + 0.5, s.Time, 3);
    }

    [Fact]
    public void Destroying_a_source_stops_it_and_frees_it_on_the_output()
    {
        var (host, output) = Host();
        using var _ = host;
        var s = Source(host.World, "Music", Clip("Menu", 5));
        s.Play();
        s.SceneObject.Destroy();
        // The frame lets the destruction take effect before the checks.
        host.Step(1);

        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(s, host.World.Audio.Sources);
        // Stop has to come before release, so that the output is not asked to free a source that
        // is still playing.
        Assert.Equal(["stop Music", "release Music"], output.Calls.Where(c => c.StartsWith("stop", StringComparison.Ordinal) || c.StartsWith("release", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unloading_a_clip_stops_its_sources_and_frees_it_on_the_output()
    {
        var (host, output) = Host();
        using var _ = host;
        var rain = Clip("Rain", 5);
        var bed = Source(host.World, "Bed", rain);
        var other = Source(host.World, "Other", Clip("Wind", 5));
        // The loop makes sure the rain would go on by itself, so that only the unload can end it.
        bed.Loop = true;
        bed.Play();
        other.Play();

        host.World.Audio.Unload(rain);

        Assert.False(bed.IsPlaying);
        Assert.True(other.IsPlaying);
        // The source is stopped before its clip is released, and the source playing another clip
        // is left alone.
        Assert.Equal(["stop Bed", "unload Rain"], output.Calls.Where(c => c.StartsWith("stop", StringComparison.Ordinal) || c.StartsWith("unload", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_source_on_an_inactive_object_ignores_Play_and_says_so_once()
    {
        var (host, output) = Host();
        using var _ = host;
        var s = Source(host.World, "Hidden", Clip("Click", 0.1));
        s.SceneObject.SetActive(false);
        s.Play();
        // The repeated call checks that the warning is logged once and not per call.
        s.Play();

        Assert.False(s.IsPlaying);
        // A refused Play leaves no trace in the history either, so play counts stay true to what
        // was started.
        Assert.Empty(host.World.Audio.History);
        Assert.DoesNotContain(output.Calls, c => c.StartsWith("play", StringComparison.Ordinal));
        Assert.Single(host.Log.Lines, l => l.Contains("'Hidden' is not active", StringComparison.Ordinal));
    }

    [Fact]
    public void A_persistent_source_keeps_playing_across_a_scene_load()
    {
        using var host = new HeadlessHost();
        // Both scenes use this builder; the object it makes has no part in the checks.
        static IEnumerable<float> Empty(World w) { _ = new SceneObject(w, "Thing"); yield break; }
        host.World.Scenes.Register(0, "A", Empty);
        host.World.Scenes.Register(1, "B", Empty);
        host.World.Scenes.LoadScene(0);
        host.Step(1);
        // Made after the first scene has come up, and then marked to outlive it, before the second
        // load.
        var music = Source(host.World, "Music", Clip("Menu", 10));
        music.SceneObject.MarkSurvivesSceneLoad();
        music.Loop = true;
        music.Play();
        host.Step(30);

        host.World.Scenes.LoadScene(1);
        host.Step(30);

        Assert.True(music.IsPlaying);
        // 30 frames before the load and 30 after add up to one second, so the position ran on
        // through the load. A play count of 1 rules out a restart.
        Assert.Equal(1.0, music.Time, 3);
        Assert.Equal(1, host.World.Audio.PlayCount("Menu"));
    }

    /// <summary>
    /// The test compares these texts literally to decide when to set the level, so a change here
    /// must be made there too. A text that matches none of them would leave the bus at full level
    /// and fail the test.
    /// </summary>
    public static TheoryData<string> BusMoments() => new() { "before the play", "while it plays", "before the source exists" };

    /// <summary>
    /// A bus's level reaches every source on it, whenever it was set: before the source played, while it plays
    /// (the output hears the change at once), and before the source was even made. The other bus and the direct
    /// sources keep their level.
    /// </summary>
    [Theory]
    [MemberData(nameof(BusMoments))]
    public void A_bus_level_reaches_its_sources_whenever_it_was_set(string when)
    {
        var (host, output) = Host();
        using var _ = host;
        var audio = host.World.Audio;
        audio.MasterVolume = 0.5f;
        if (when == "before the source exists") audio.SetBusVolume(AudioBus.Effects, 0.25f);
        // The engine's bus is not set, yet it follows AudioBus.Effects below, so Effects is the
        // bus a new source starts on.
        var engine = Source(host.World, "Engine", Clip("Engine", 2));
        engine.Volume = 0.8f;
        var music = Source(host.World, "Music", Clip("Menu", 2));
        music.Bus = AudioBus.Music;
        var click = Source(host.World, "Click", Clip("Click", 0.5));
        click.Bus = AudioBus.Direct;
        if (when == "before the play") audio.SetBusVolume(AudioBus.Effects, 0.25f);
        engine.Play();
        engine.PlayOneShot(Clip("Horn", 1), 0.5f);
        music.Play();
        click.Play();
        if (when == "while it plays") audio.SetBusVolume(AudioBus.Effects, 0.25f);
        host.Step(2);

        // Source 0.8, bus 0.25 and master 0.5 multiply to 0.1.
        Assert.Equal(0.8f * 0.25f * 0.5f, engine.EffectiveVolume, 5);
        Assert.Equal(0.5f, music.EffectiveVolume, 5);
        Assert.Equal(0.5f, click.EffectiveVolume, 5);
        Assert.Equal(1f, audio.BusVolume(AudioBus.Direct));
        // The last level the output was given for the engine is the mixed one.
        var last = output.Calls.Last(c => c.StartsWith("play Engine", StringComparison.Ordinal) || c.StartsWith("volume Engine", StringComparison.Ordinal));
        // 0.8 * 0.25 is 0.2. The master is left out of the level sent per source, because the
        // output is given it separately; including it would give 0.1 here.
        Assert.EndsWith(" 0.2", last);
        // Sources on other buses must not even be sent their unchanged level.
        Assert.DoesNotContain(output.Calls, c => c.StartsWith("volume Music", StringComparison.Ordinal) || c.StartsWith("volume Click", StringComparison.Ordinal));
        if (when != "while it plays")
        {
            // A one-shot's line is written when it starts, so it can carry the bus level only if
            // that was set earlier. Its own 0.5 times the source's 0.8 times the bus's 0.25 is
            // 0.1, again without the master.
            Assert.Contains("oneshot Engine Horn 0.1", output.Calls);
            Assert.All(audio.History.Where(r => r.Source == "Engine"), r => Assert.Equal(r.Volume * 0.25f * 0.5f, r.EffectiveVolume, 5));
        }

        // Bus levels follow the same clamping as the other volumes: NaN becomes 1 and 3 is cut to
        // 1.
        audio.SetBusVolume(AudioBus.Music, float.NaN);
        audio.SetBusVolume(AudioBus.Effects, 3f);
        Assert.Equal(1f, audio.BusVolume(AudioBus.Music));
        Assert.Equal(1f, audio.BusVolume(AudioBus.Effects));
    }

    /// <summary>
    /// The world's pause holds every source that does not ignore it, its clip and its one-shots, where they are;
    /// a source started under it waits at its beginning; one paused by its script stays paused after; the
    /// ignoring ones (music, clicks) play on throughout.
    /// </summary>
    [Fact]
    public void The_worlds_pause_holds_its_sounds_where_they_are_and_lets_them_go_on_after()
    {
        var (host, output) = Host();
        using var _ = host;
        var audio = host.World.Audio;
        var engine = Source(host.World, "Engine", Clip("Engine", 1));
        engine.Loop = true;
        var horn = Source(host.World, "Horn", Clip("Idle", 10));
        var stopped = Source(host.World, "Stopped", Clip("Brake", 3));
        var late = Source(host.World, "Late", Clip("Bell", 1));
        var music = Source(host.World, "Music", Clip("Menu", 10));
        music.IgnorePause = true;
        engine.Play();
        horn.Play();
        // With 30 frames stepped before the pause, half of this one-second one-shot is left, which
        // the later counts depend on.
        horn.PlayOneShot(Clip("Toot", 1));
        stopped.Play();
        music.Play();
        host.Step(30);
        // Paused by the script before the world's pause begins, so that the two kinds of pause can
        // be told apart afterwards.
        stopped.Pause();
        double engineAt = engine.Time, hornAt = horn.Time, musicAt = music.Time;

        audio.Paused = true;
        // Held is a state of its own beside paused: the source that its script paused is held as
        // well.
        Assert.True(engine.IsHeld && horn.IsHeld && stopped.IsHeld);
        Assert.False(music.IsHeld);
        Assert.Contains("hold Engine", output.Calls);
        Assert.Contains("hold Horn", output.Calls);
        Assert.DoesNotContain("hold Music", output.Calls);
        late.Play();
        Assert.True(late.IsHeld, "a sound started under the pause waits for it to end");
        // Two seconds is far longer than the half second the toot has left, so its still being
        // active shows that one-shots are held too.
        host.Step(120);
        Assert.Equal(engineAt, engine.Time, 6);
        Assert.Equal(hornAt, horn.Time, 6);
        Assert.Equal(0, late.Time);
        Assert.Equal(1, horn.ActiveOneShots);
        // The music should have gained 2 s; 1.9 leaves a margin for rounding.
        Assert.True(music.Time > musicAt + 1.9, "the music plays on under the pause");
        // A source that comes to ignore the pause is let go at once.
        var clickAt = output.Calls.Count;
        music.IgnorePause = false;
        Assert.True(music.IsHeld);
        music.IgnorePause = true;
        Assert.False(music.IsHeld);
        // Only the calls made since the count was taken are compared: switching the flag sends one
        // hold and one unhold, without a new play.
        Assert.Equal(["hold Music", "unhold Music"], output.Calls.Skip(clickAt));

        audio.Paused = false;
        Assert.False(engine.IsHeld || horn.IsHeld || stopped.IsHeld || late.IsHeld);
        Assert.Contains("unhold Engine", output.Calls);
        host.Step(3);
        // Three frames are 0.05 s, too short for the looping engine to wrap, so a plain comparison
        // of positions is enough.
        Assert.True(engine.Time > engineAt && horn.Time > hornAt && late.Time > 0, "each goes on from where it was");
        Assert.True(stopped.IsPaused, "a source its script paused stays paused");
        Assert.False(stopped.IsPlaying);
        // About 0.45 s of the toot is left, so it must have gone on from where it was held.
        Assert.Equal(1, horn.ActiveOneShots);

        // Stopped under the pause and started after it: nothing holds it any more.
        audio.Paused = true;
        engine.Stop();
        audio.Paused = false;
        engine.Play();
        Assert.False(engine.IsHeld);
    }
}
