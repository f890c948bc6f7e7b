using System.Diagnostics;
using System.Globalization;
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;

namespace NextStop.AudioProbe;

/// <summary>
/// Checks the game's sound by hand: how long the sound bank takes to make, WAV files of it to inspect, and a
/// few seconds of real playback through the sound device with the mixed output measured.
///   bench            time the bank at 22050 and 44100 Hz
///   wav DIR [RATE]   write every bank clip to DIR as WAV
///   play [SECONDS]   play music, engine, horn and clicks on the device and report what was mixed
///   mix              the buses' levels and the world's pause on the device: what is mixed in each step
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "bench";
        return mode switch
        {
            "bench" => Bench(args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [22050, 44100, 22050]),
            "wav" when args.Length > 1 => Wav(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : SoundBank.DefaultSampleRate),
            "play" => Play(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 4.0),
            "mix" => Mix(),
            "tone" => Tone(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 4.0),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: bench | wav DIR [RATE] | play [SECONDS] | mix");
        return 2;
    }

    private static int Bench(int[] rates)
    {
        if (rates.Length == 1 && rates[0] < 0)
        {
            // Cold: the bank alone, first thing in the process, as a game start would see it.
            var cold = Stopwatch.StartNew();
            new SoundBank(GameSounds.Patches, -rates[0]).GenerateAll();
            Console.WriteLine($"{-rates[0]} Hz cold: SoundBank.GenerateAll in {cold.Elapsed.TotalMilliseconds:F0} ms");
            return 0;
        }
        foreach (int rate in rates)
        {
            var total = Stopwatch.StartNew();
            var line = new List<string>();
            foreach (var name in GameSounds.Bank.Names)
            {
                var sw = Stopwatch.StartNew();
                var clip = new SoundBank(GameSounds.Patches, rate).Generate(name)!;
                line.Add($"{name} {sw.Elapsed.TotalMilliseconds:F1} ms ({clip.Length:F1} s)");
            }
            Console.WriteLine($"{rate} Hz: all {GameSounds.Patches.Count} clips one after another in {total.Elapsed.TotalMilliseconds:F0} ms");
            Console.WriteLine("  " + string.Join("; ", line));
            var bank = Stopwatch.StartNew();
            new SoundBank(GameSounds.Patches, rate).GenerateAll();
            Console.WriteLine($"{rate} Hz: SoundBank.GenerateAll (side by side) in {bank.Elapsed.TotalMilliseconds:F0} ms");
        }
        return 0;
    }

    private static int Wav(string dir, int rate)
    {
        Directory.CreateDirectory(dir);
        var bank = new SoundBank(GameSounds.Patches, rate);
        foreach (var clip in bank.GenerateAll())
        {
            var path = Path.Combine(dir, clip.Name + ".wav");
            WavFile.Write(clip, path);
            Console.WriteLine($"{path}: {clip.Length:F2} s, peak {clip.Peak():F3}, RMS {clip.Rms():F3}");
        }
        return 0;
    }

    private static int Play(double seconds)
    {
        using var log = new Log(Console.Error);
        using var host = new HeadlessHost(log: log);
        var world = host.World;
        var audio = world.AddSystem(new RaylibAudio(world));
        world.Audio.Output = audio;
        if (!audio.DeviceReady)
        {
            // The model still runs: prove it by playing into the void.
            RunModelOnly(host);
            return 0;
        }
        using var meter = MixMeter.Attach(audio)!;

        var bank = new SoundBank(GameSounds.Patches);
        var musicSource = new SceneObject(world, "Music").AddComponent(new AudioSource { Loop = true, Volume = 0.65f });
        var engine = new SceneObject(world, "Engine").AddComponent(new AudioSource { Loop = true, Volume = 0.5f });
        var sfx = new SceneObject(world, "Sfx").AddComponent(new AudioSource());
        musicSource.Clip = bank.Get(GameSounds.GameplayMusic);
        engine.Clip = bank.Get(GameSounds.EngineLoop);
        musicSource.Play();
        engine.Play();

        var clock = Stopwatch.StartNew();
        double last = 0, nextClick = 0.5, report = 1.0;
        bool horn = false, muted = false, unmuted = false;
        meter.Take();
        while (clock.Elapsed.TotalSeconds < seconds + 1.5)
        {
            double now = clock.Elapsed.TotalSeconds;
            float rpm = 800f + 1600f * (float)Math.Min(1.0, now / seconds);
            engine.Pitch = GameSounds.EnginePitch(rpm);
            if (now >= nextClick) { sfx.PlayOneShot(bank.Get(GameSounds.ButtonClick)); nextClick += 0.5; }
            if (!horn && now >= 1.0) { sfx.Clip = bank.Get(GameSounds.BusHorn); sfx.Play(); horn = true; }
            if (!muted && now >= seconds) { ReportMix("before mute", meter.Take()); world.Audio.MasterVolume = 0f; muted = true; }
            if (muted && !unmuted && now >= seconds + 1.0) { ReportMix("muted (master 0)", meter.Take()); world.Audio.MasterVolume = 1f; unmuted = true; }
            if (now >= report && !muted) { ReportMix($"t={now:F1}s", meter.Peek()); report += 1.0; }
            world.Frame((float)(now - last));
            last = now;
            Thread.Sleep(16);
        }
        Console.WriteLine($"callbacks {meter.Callbacks}; device voices {audio.Voices}, one-shots {audio.OneShotVoices}, uploaded clips {audio.UploadedClips}");
        Console.WriteLine($"model: music playing {musicSource.IsPlaying} at {musicSource.Time:F2} s, engine pitch {engine.Pitch:F2}, history {world.Audio.History.Count} starts");
        meter.Dispose();
        host.World.Shutdown();
        Console.WriteLine($"after shutdown: device voices {audio.Voices}, uploaded clips {audio.UploadedClips}, device ready {audio.DeviceReady}");
        return 0;
    }

    /// <summary>
    /// Music (which plays through the pause) and the world's engine and rain, through one step after another: all,
    /// the world paused, the music paused too (silence unless something leaks), all going on again, the effects
    /// level at 0, the music level at 0. Each step runs a second of real time and reports what was mixed.
    /// </summary>
    private static int Mix()
    {
        using var log = new Log(Console.Error);
        using var host = new HeadlessHost(log: log);
        var world = host.World;
        var audio = world.AddSystem(new RaylibAudio(world));
        world.Audio.Output = audio;
        var bank = new SoundBank(GameSounds.Patches);
        var music = new SceneObject(world, "Music").AddComponent(new AudioSource
        { Loop = true, Volume = 0.65f, Bus = AudioBus.Music, IgnorePause = true, Clip = bank.Get(GameSounds.GameplayMusic) });
        var engine = new SceneObject(world, "Engine").AddComponent(new AudioSource { Loop = true, Volume = 0.5f, Clip = bank.Get(GameSounds.EngineLoop) });
        var rain = new SceneObject(world, "Rain").AddComponent(new AudioSource { Loop = true, Volume = 0.3f, Clip = bank.Get(GameSounds.Rain) });
        using var meter = audio.DeviceReady ? MixMeter.Attach(audio) : null;
        if (meter == null) Console.WriteLine("no device: the steps run on the model alone");
        music.Play();
        engine.Play();
        rain.Play();
        var steps = new (string Label, Action Do)[]
        {
            ("all three", () => { }),
            ("world paused: music alone", () => world.Audio.Paused = true),
            ("world paused, music paused too", music.Pause),
            ("all going on again", () => { music.Resume(); world.Audio.Paused = false; }),
            ("effects level 0: music alone", () => world.Audio.SetBusVolume(AudioBus.Effects, 0f)),
            ("effects 1, music level 0: engine and rain", () => { world.Audio.SetBusVolume(AudioBus.Effects, 1f); world.Audio.SetBusVolume(AudioBus.Music, 0f); }),
        };
        var clock = Stopwatch.StartNew();
        double last = 0;
        // The device's first callback comes a second or two after it opens.
        while (meter != null && meter.Callbacks == 0 && clock.Elapsed.TotalSeconds < 5) { world.Frame(0.016f); Thread.Sleep(16); }
        foreach (var (label, act) in steps)
        {
            act();
            double engineAt = engine.Time;
            // The first quarter second settles (buffers queued before the change); the rest is measured.
            double settle = clock.Elapsed.TotalSeconds + 0.25, end = settle + 1.0;
            bool taken = false;
            while (clock.Elapsed.TotalSeconds < end)
            {
                double now = clock.Elapsed.TotalSeconds;
                if (!taken && now >= settle) { meter?.Take(); taken = true; }
                world.Frame((float)Math.Min(0.05, now - last));
                last = now;
                Thread.Sleep(16);
            }
            string mixed = meter == null ? "" : $", mixed RMS {meter.Take().Rms:F4}";
            Console.WriteLine($"{label}: engine {(engine.IsHeld ? "held" : "on")} ({engine.Time - engineAt:+0.00;-0.00} s), music {(music.IsHeld ? "held" : music.IsPaused ? "paused" : "on")}, " +
                $"engine heard at {engine.EffectiveVolume:F2}, music at {music.EffectiveVolume:F2}{mixed}");
        }
        world.Shutdown();
        return 0;
    }

    private static int Tone(double seconds)
    {
        using var log = new Log(Console.Error);
        using var host = new HeadlessHost(log: log);
        var world = host.World;
        var audio = world.AddSystem(new RaylibAudio(world));
        world.Audio.Output = audio;
        // 441 whole cycles in one second: the loop is seamless, so any glitch heard comes from playback.
        var samples = new float[22050];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(MathF.Tau * 441f * i / 22050f);
        var src = new SceneObject(world, "Tone").AddComponent(new AudioSource { Clip = new AudioClip("Tone", samples, 22050), Loop = true });
        src.Play();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            world.Frame((float)(now - last));
            last = now;
            Thread.Sleep(16);
        }
        Console.WriteLine($"tone: device {audio.DeviceReady}, model playing {src.IsPlaying}, clip time {src.Time:F2} s");
        world.Shutdown();
        return 0;
    }

    private static void ReportMix(string label, MixReading m) =>
        Console.WriteLine($"{label}: {m.Frames} frames mixed, RMS {m.Rms:F4}, peak {m.Peak:F4}");

    private static void RunModelOnly(HeadlessHost host)
    {
        var bank = new SoundBank(GameSounds.Patches);
        var src = new SceneObject(host.World, "Sfx").AddComponent(new AudioSource { Clip = bank.Get(GameSounds.BusHorn) });
        src.Play();
        src.PlayOneShot(bank.Get(GameSounds.ButtonClick));
        host.World.Audio.MasterVolume = 0.5f;
        host.Step(30);
        Console.WriteLine($"no device: horn playing {src.IsPlaying} at {src.Time:F2} s, effective volume {src.EffectiveVolume:F2}, history {host.World.Audio.History.Count} starts");
        host.Step(60);
        Console.WriteLine($"no device: horn playing {src.IsPlaying} after {host.World.Time.UnscaledClock:F2} s");
    }
}
