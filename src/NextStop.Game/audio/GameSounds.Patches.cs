using NextStop.Engine;

namespace NextStop.Game;

// The generators of the game's sounds. Every one is deterministic (seeded noise), so the same sample rate always
// gives the same samples.
public static partial class GameSounds
{
    // Music and beds play under everything else: they leave room so a horn over them does not clip.
    private const float MusicPeak = 0.65f;
    private const float BedPeak = 0.5f;

    // Drums shared by both music loops.
    private static SynthInstrument Kick => new(SynthWaveform.Sine, new SynthEnvelope(0.002f, 0.22f, 0f, 0.05f), 0.9f)
    {
        PitchDrop = 24f,
        PitchDropTime = 0.03f,
    };

    private static SynthInstrument Snare => new(SynthWaveform.Triangle, SynthEnvelope.Pluck(0.14f), 0.45f)
    {
        Noise = 0.7f,
        HighPass = 350f,
        Seed = 11,
    };

    private static SynthInstrument Hat => new(SynthWaveform.Noise, SynthEnvelope.Pluck(0.035f), 0.16f)
    {
        HighPass = 6000f,
        Seed = 23,
    };

    /// <summary>
    /// A calm loop in C major, 90 BPM, sixteen bars (about 43 s): the theme over eight bars, then its answer over
    /// a second progression with a brushed backbeat, the arpeggio an octave up and bells in its last four bars, so
    /// a long stay in the menu does not hear the same eight bars over and over.
    /// </summary>
    private static AudioClip MakeMenuMusic(int sampleRate)
    {
        var seq = new SynthSequencer(90f, sampleRate);
        var pad = new SynthInstrument(SynthWaveform.Saw, new SynthEnvelope(0.5f, 0.8f, 0.7f, 1.0f), 0.07f)
        {
            Wave2 = SynthWaveform.Saw,
            Detune = 9f,
            LowPass = 1100f,
        };
        var bass = new SynthInstrument(SynthWaveform.Triangle, new SynthEnvelope(0.01f, 0.4f, 0.6f, 0.2f), 0.35f);
        var arp = new SynthInstrument(SynthWaveform.Square, SynthEnvelope.Pluck(0.22f), 0.06f)
        {
            PulseWidth = 0.3f,
            LowPass = 2400f,
        };
        var lead = new SynthInstrument(SynthWaveform.Triangle, new SynthEnvelope(0.02f, 0.3f, 0.6f, 0.35f), 0.22f)
        {
            Wave2 = SynthWaveform.Sine,
            Mix2 = 0.4f,
            VibratoRate = 5f,
            VibratoDepth = 0.12f,
        };
        var bell = new SynthInstrument(SynthWaveform.Sine, SynthEnvelope.Pluck(0.6f), 0.1f) { Wave2 = SynthWaveform.Triangle, Mix2 = 0.3f };
        var softKick = Kick with { Gain = 0.45f };
        var softHat = Hat with { Gain = 0.07f };
        var brush = Snare with { Gain = 0.16f, HighPass = 900f };

        string[] chords =
        [
            "C4 E4 G4", "B3 D4 G4", "A3 C4 E4", "A3 C4 F4", "C4 E4 G4", "B3 D4 G4", "A3 C4 F4", "B3 D4 G4",
            "A3 D4 F4", "B3 D4 G4", "G3 C4 E4", "A3 C4 E4", "A3 D4 F4", "A3 C4 F4", "B3 D4 G4", "B3 D4 G4",
        ];
        string[] roots = ["C3", "G2", "A2", "F2", "C3", "G2", "F2", "G2", "D3", "G2", "C3", "A2", "D3", "F2", "G2", "G2"];
        for (int bar = 0; bar < 16; bar++)
        {
            double b = bar * 4;
            bool answer = bar is >= 8 and < 12;
            seq.Chord(pad, b, 4, chords[bar]);
            seq.Note(bass, b, 1.8, roots[bar]).Note(bass, b + 2, 1.8, roots[bar]);
            if (answer) seq.Note(bass, b + 3.5, 0.45, SynthNote.Midi(roots[bar]) + 7, 0.7f);
            var tones = chords[bar].Split(' ');
            int top = SynthNote.Midi(tones[0]) + 12;
            int lift = bar >= 12 ? 12 : 0;
            for (int step = 0; step < 8; step++)
            {
                int i = step % 4;
                int midi = (i < 3 ? SynthNote.Midi(tones[i]) + 12 : top + 12) + lift;
                seq.Note(arp, b + step * 0.5, 0.25, midi, step % 2 == 0 ? 1f : 0.7f);
            }
            seq.Steps(softKick, b, 1, bar % 4 == 3 ? "x.xx" : "x.x.", "G1");
            seq.Steps(softHat, b, 0.5, ".x.x.x.x", "C4");
            if (bar >= 8) seq.Steps(brush, b, 1, ".x.x", "F3");
        }
        seq.Melody(lead, 0,
            "E5:1.5 D5:0.5 C5:1 G4:1  D5:1.5 C5:0.5 B4:1 G4:1  C5:1.5 B4:0.5 A4:1 E4:1  F4:1 A4:1 C5:2 " +
            "E5:1.5 D5:0.5 C5:1 E5:1  D5:1 B4:1 G4:2  A4:1 C5:1 F5:1 E5:1  D5:3 -:1");
        // The answer: higher, looser, over the second progression.
        seq.Melody(lead, 32,
            "F5:1 E5:0.5 D5:0.5 A4:2  G4:1 B4:1 D5:1 G5:1  E5:1.5 D5:0.5 C5:1 G4:1  A4:1 C5:1 E5:2 " +
            "F5:1 A5:1 G5:1 F5:1  E5:1 D5:1 C5:1 A4:1  B4:1 D5:1 G5:1.5 F5:0.5  D5:2 B4:2");
        // Bells answer the theme's phrases on its return.
        foreach (var (beat, note) in new[] { (51.0, "G5"), (55.0, "B5"), (59.0, "C6"), (63.0, "D6") }) seq.Note(bell, beat, 1, note);

        var buf = seq.Render(64, loop: true);
        buf.SoftClip(1.2f);
        buf.Normalize(MusicPeak);
        return buf.ToClip(MenuMusic);
    }

    /// <summary>
    /// A driving loop in A minor, 120 BPM, twenty bars (40 s): four bars of groove, the theme over eight, a
    /// bridge on new chords with the drums opening up, and four bars of the theme's second half.
    /// </summary>
    private static AudioClip MakeGameplayMusic(int sampleRate)
    {
        var seq = new SynthSequencer(120f, sampleRate);
        var bass = new SynthInstrument(SynthWaveform.Saw, new SynthEnvelope(0.004f, 0.18f, 0.3f, 0.06f), 0.32f)
        {
            LowPass = 520f,
            Wave2 = SynthWaveform.Square,
            Mix2 = 0.3f,
        };
        var stab = new SynthInstrument(SynthWaveform.Square, SynthEnvelope.Pluck(0.16f), 0.07f)
        {
            Wave2 = SynthWaveform.Saw,
            Detune = 10f,
            LowPass = 1900f,
        };
        var lead = new SynthInstrument(SynthWaveform.Saw, new SynthEnvelope(0.01f, 0.2f, 0.6f, 0.15f), 0.15f)
        {
            Wave2 = SynthWaveform.Square,
            Detune = 8f,
            LowPass = 3000f,
            VibratoRate = 5.5f,
            VibratoDepth = 0.08f,
        };
        var crash = new SynthInstrument(SynthWaveform.Noise, SynthEnvelope.Pluck(0.9f), 0.09f) { HighPass = 4500f, Seed = 31 };

        string[] chords = ["A3 C4 E4", "F3 A3 C4", "G3 C4 E4", "G3 B3 D4"];
        string[] roots = ["A2", "F2", "C3", "G2"];
        string[] bridgeChords = ["D3 F3 A3", "F3 A3 C4", "C3 E3 G3", "E3 G#3 B3"];
        string[] bridgeRoots = ["D2", "F2", "C3", "E2"];
        for (int bar = 0; bar < 20; bar++)
        {
            double b = bar * 4;
            bool bridge = bar is >= 12 and < 16;
            string chord = bridge ? bridgeChords[bar % 4] : chords[bar % 4];
            int root = SynthNote.Midi(bridge ? bridgeRoots[bar % 4] : roots[bar % 4]);
            int[] line = bridge ? [root, root + 12, root, root + 7, root, root + 12, root + 10, root + 7] : [root, root, root + 12, root, root, root, root + 12, root + 7];
            for (int step = 0; step < 8; step++) seq.Note(bass, b + step * 0.5, 0.35, line[step], step % 2 == 0 ? 1f : 0.8f);
            seq.Chord(stab, b + 0.5, 0.25, chord).Chord(stab, b + 1.5, 0.25, chord, 0.8f)
               .Chord(stab, b + 2.5, 0.25, chord).Chord(stab, b + 3.5, 0.25, chord, 0.8f);
            seq.Steps(Kick, b, bridge ? 0.5 : 1, bridge ? "x..xx.x." : "xxxx", "G1");
            seq.Steps(Snare, b, 1, bar % 4 == 3 && !bridge ? ".x.xx" : ".x.x", "F3");
            seq.Steps(Hat, b, 0.5, bar % 4 == 3 ? "xoxoxoxx" : bridge ? "xxxxxxxx" : "xoxoxoxo", "C4");
            if (bar % 4 == 0) seq.Note(crash, b, 2, "C6", bar == 12 ? 1f : 0.6f);
        }
        const string ThemeA = "E5:1 D5:0.5 C5:0.5 E5:1 A5:1  F5:1.5 E5:0.5 C5:1 A4:1  G4:0.5 C5:0.5 E5:1 G5:1 E5:1  D5:1 B4:1 G4:1 D5:1 ";
        const string ThemeB = "E5:0.5 E5:0.5 A5:1 G5:0.5 E5:0.5 C5:1  F5:1 E5:1 C5:1 A4:1  C5:1 E5:1 G5:1.5 E5:0.5  D5:2 B4:1 G4:1";
        seq.Melody(lead, 16, ThemeA + ThemeB);
        seq.Melody(lead, 48,
            "A5:1.5 F5:0.5 D5:1 F5:1  C6:1 A5:1 F5:2  G5:1 E5:1 C5:1 G5:1  G#5:1 B5:1 E5:2");
        seq.Melody(lead, 64, ThemeB);

        var buf = seq.Render(80, loop: true);
        buf.SoftClip(1.3f);
        buf.Normalize(MusicPeak);
        return buf.ToClip(GameplayMusic);
    }

    /// <summary>A short bright tick with a touch of noise, about 60 ms.</summary>
    private static AudioClip MakeButtonClick(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 0.06);
        var tone = new SynthInstrument(SynthWaveform.Sine, SynthEnvelope.Pluck(0.03f), 0.8f) { PitchDrop = 5f, PitchDropTime = 0.01f };
        var tick = new SynthInstrument(SynthWaveform.Noise, SynthEnvelope.Pluck(0.006f), 0.5f) { HighPass = 3000f, Seed = 7 };
        buf.AddNote(tone, 0, 0.001, 1600f);
        buf.AddNote(tick, 0, 0.001, 1000f);
        buf.FadeOut(0.01);
        buf.Normalize(0.8f);
        return buf.ToClip(ButtonClick);
    }

    /// <summary>A two-tone air horn: detuned saw and square voices a major third apart, filtered, ~1.1 s.</summary>
    private static AudioClip MakeBusHorn(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 1.1);
        var voice = new SynthInstrument(SynthWaveform.Saw, new SynthEnvelope(0.03f, 0.1f, 0.85f, 0.12f), 0.4f)
        {
            Wave2 = SynthWaveform.Square,
            Detune = 7f,
            LowPass = 1600f,
        };
        buf.AddNote(voice, 0, 0.9, SynthNote.Frequency("F#3"));
        buf.AddNote(voice with { Detune = -6f }, 0, 0.9, SynthNote.Frequency("A#3"), 0.9f);
        buf.SoftClip(1.6f);
        buf.Normalize(0.85f);
        return buf.ToClip(BusHorn);
    }

    /// <summary>A rising major arpeggio landing on a held chord with a sparkle on top, ~2.2 s.</summary>
    private static AudioClip MakeLevelComplete(int sampleRate)
    {
        var seq = new SynthSequencer(150f, sampleRate);
        var lead = new SynthInstrument(SynthWaveform.Square, new SynthEnvelope(0.005f, 0.1f, 0.7f, 0.4f), 0.25f) { LowPass = 4000f };
        var pad = new SynthInstrument(SynthWaveform.Saw, new SynthEnvelope(0.02f, 0.3f, 0.6f, 0.6f), 0.12f)
        {
            Wave2 = SynthWaveform.Saw,
            Detune = 8f,
            LowPass = 2000f,
        };
        var bell = new SynthInstrument(SynthWaveform.Triangle, SynthEnvelope.Pluck(0.3f), 0.18f);
        var bass = new SynthInstrument(SynthWaveform.Triangle, new SynthEnvelope(0.01f, 0.3f, 0.7f, 0.5f), 0.35f);
        seq.Melody(lead, 0, "C5:0.5 E5:0.5 G5:0.5 C6:2.5");
        seq.Chord(pad, 1.5, 2.5, "C4 E4 G4 C5");
        seq.Note(bass, 1.5, 2.5, "C3");
        seq.Melody(bell, 2, "G6:0.25 C7:0.25 E7:0.25 G7:0.25");
        var buf = seq.Render(5.5, loop: false);
        buf.FadeOut(0.05);
        buf.Normalize(0.85f);
        return buf.ToClip(LevelComplete);
    }

    /// <summary>A falling "wah-wah" phrase ending on a wobbling low note, ~3.4 s.</summary>
    private static AudioClip MakeLevelFailed(int sampleRate)
    {
        var seq = new SynthSequencer(120f, sampleRate);
        var horn = new SynthInstrument(SynthWaveform.Saw, new SynthEnvelope(0.04f, 0.2f, 0.7f, 0.2f), 0.3f)
        {
            Wave2 = SynthWaveform.Square,
            Detune = 12f,
            LowPass = 1200f,
        };
        var wobble = horn with { VibratoRate = 6f, VibratoDepth = 0.35f, Envelope = new SynthEnvelope(0.04f, 0.4f, 0.6f, 0.5f) };
        var bass = new SynthInstrument(SynthWaveform.Triangle, new SynthEnvelope(0.02f, 0.3f, 0.6f, 0.4f), 0.3f);
        seq.Melody(horn, 0, "G4:1 F#4:1 F4:1");
        seq.Melody(wobble, 3, "E4:3");
        seq.Melody(bass, 0, "C3:1 B2:1 Bb2:1 A2:3");
        var buf = seq.Render(6.8, loop: false);
        buf.FadeOut(0.1);
        buf.Normalize(0.85f);
        return buf.ToClip(LevelFailed);
    }

    /// <summary>A pneumatic door: a soft thunk and a hiss of filtered noise, ~1.3 s.</summary>
    private static AudioClip MakeDoorHiss(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 1.3);
        var hiss = new SynthInstrument(SynthWaveform.Noise, new SynthEnvelope(0.01f, 0.9f, 0.15f, 0.25f), 0.6f)
        {
            HighPass = 1800f,
            LowPass = 8000f,
            Seed = 31,
        };
        var thunk = new SynthInstrument(SynthWaveform.Sine, SynthEnvelope.Pluck(0.12f), 0.5f) { PitchDrop = 12f, PitchDropTime = 0.02f };
        buf.AddNote(hiss, 0.02, 1.0, 1000f);
        buf.AddNote(thunk, 0, 0.01, 90f);
        buf.FadeOut(0.05);
        buf.Normalize(0.8f);
        return buf.ToClip(DoorHiss);
    }

    /// <summary>
    /// One second of a diesel at idle (40 Hz firing), exactly periodic so it loops without a seam; raise the
    /// source's pitch with the engine speed (<see cref="EnginePitch"/>).
    /// </summary>
    private static AudioClip MakeEngineLoop(int sampleRate)
    {
        var tone = new SynthBuffer(sampleRate, 1.0);
        int n = tone.Frames;
        // Every component repeats a whole number of times per second, so the second joins itself.
        var saw = new SynthOscillator(SynthWaveform.Saw);
        var sub = new SynthOscillator(SynthWaveform.Square);
        var body = new SynthLowPass(600f, sampleRate);
        void Render(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                double t = (double)i / n;
                float firing = SynthOscillator.Shape(SynthWaveform.Sine, t * 40);
                float wobble = 1f + 0.12f * SynthOscillator.Shape(SynthWaveform.Sine, t * 4);
                float v = saw.Next(40f, sampleRate) * 0.6f + sub.Next(20f, sampleRate) * 0.25f
                          + SynthOscillator.Shape(SynthWaveform.Sine, t * 80) * 0.3f + firing * 0.2f;
                tone.Data[i] = body.Process(v) * wobble;
            }
        }
        Render(n);
        // The low-pass needs a period to settle; run the start again with the settled filter.
        Render(n / 8);

        // Combustion rasp: noise pulsed at the firing rate, crossfaded into a loop of its own.
        var rasp = new SynthBuffer(sampleRate, 1.2);
        var noise = new SynthNoise(41);
        var hp = new SynthHighPass(200f, sampleRate);
        var lp = new SynthLowPass(2000f, sampleRate);
        for (int i = 0; i < rasp.Frames; i++)
        {
            double t = (double)i / n;
            float pulse = 0.5f + 0.5f * SynthOscillator.Shape(SynthWaveform.Sine, t * 40);
            pulse *= pulse;
            rasp.Data[i] = lp.Process(hp.Process(noise.Next())) * pulse * pulse;
        }
        rasp.CrossfadeLoop(0.2);
        tone.Mix(rasp, 0.5f);
        tone.Normalize(0.55f);
        return tone.ToClip(EngineLoop);
    }

    /// <summary>Six seconds of steady rain: filtered noise with scattered drops, looping.</summary>
    private static AudioClip MakeRain(int sampleRate)
    {
        var bed = new SynthBuffer(sampleRate, 6.5);
        var noise = new SynthNoise(53);
        var hp = new SynthHighPass(500f, sampleRate);
        var lp = new SynthLowPass(6000f, sampleRate);
        var rumble = new SynthLowPass(250f, sampleRate);
        for (int i = 0; i < bed.Frames; i++)
        {
            float w = noise.Next();
            bed.Data[i] = lp.Process(hp.Process(w)) * 0.5f + rumble.Process(w) * 0.6f;
        }
        bed.CrossfadeLoop(0.5);

        var drops = new SynthNoise(59);
        var drop = new SynthInstrument(SynthWaveform.Sine, SynthEnvelope.Pluck(0.012f), 0.12f) { PitchDrop = -4f, PitchDropTime = 0.01f };
        for (int i = 0; i < 140; i++)
        {
            double at = drops.Next01() * bed.Seconds;
            float freq = 2000f + drops.Next01() * 3000f;
            bed.AddNote(drop, at, 0.001, freq, 0.4f + drops.Next01() * 0.6f, wrap: true, noteIndex: i);
        }
        bed.Normalize(BedPeak);
        return bed.ToClip(Rain);
    }

    /// <summary>Eight seconds of gusting wind with a faint whistle, looping.</summary>
    private static AudioClip MakeWind(int sampleRate)
    {
        const double loop = 8.0;
        var bed = new SynthBuffer(sampleRate, loop + 0.5);
        var noise = new SynthNoise(61);
        var body = new SynthLowPass(400f, sampleRate);
        var whistleHp = new SynthHighPass(1200f, sampleRate);
        var whistleLp = new SynthLowPass(1500f, sampleRate);
        for (int i = 0; i < bed.Frames; i++)
        {
            // Gusts repeat every 8 s (whole cycles of 1/8 and 1/4 Hz), so they line up at the loop seam.
            double t = (double)i / sampleRate / loop;
            float gust = 0.5f + 0.3f * SynthOscillator.Shape(SynthWaveform.Sine, t * 2) + 0.2f * SynthOscillator.Shape(SynthWaveform.Sine, t * 1 + 0.3);
            if ((i & 15) == 0)
            {
                body.SetCutoff(250f + 650f * gust, sampleRate);
                whistleLp.SetCutoff(1300f + 500f * gust, sampleRate);
            }
            float w = noise.Next();
            float v = body.Process(w) * (0.35f + 0.65f * gust);
            v += whistleLp.Process(whistleHp.Process(w)) * 0.25f * gust * gust;
            bed.Data[i] = v;
        }
        bed.CrossfadeLoop(0.5);
        bed.Normalize(BedPeak);
        return bed.ToClip(Wind);
    }

    /// <summary>
    /// A heavy body striking something: a low thud falling in pitch, a crunch of noise and the ring of sheet
    /// metal, ~0.9 s. Played louder and lower for faster hits.
    /// </summary>
    private static AudioClip MakeImpact(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 0.9);
        var thud = new SynthInstrument(SynthWaveform.Sine, new SynthEnvelope(0.002f, 0.28f, 0f, 0.12f), 0.9f)
        {
            PitchDrop = 14f,
            PitchDropTime = 0.06f,
        };
        var crunch = new SynthInstrument(SynthWaveform.Noise, new SynthEnvelope(0.001f, 0.16f, 0f, 0.08f), 0.55f)
        {
            LowPass = 2600f,
            HighPass = 180f,
            Seed = 71,
        };
        var panel = new SynthInstrument(SynthWaveform.Square, SynthEnvelope.Pluck(0.35f), 0.1f)
        {
            Wave2 = SynthWaveform.Saw,
            Detune = 37f,
            LowPass = 1800f,
        };
        buf.AddNote(thud, 0, 0.02, 62f);
        buf.AddNote(thud with { Gain = 0.5f }, 0.018, 0.02, 95f);
        buf.AddNote(crunch, 0, 0.05, 1000f);
        buf.AddNote(panel, 0.004, 0.01, 233f);
        buf.AddNote(panel with { Gain = 0.06f }, 0.01, 0.01, 347f);
        buf.SoftClip(1.4f);
        buf.FadeOut(0.1);
        buf.Normalize(0.9f);
        return buf.ToClip(Impact);
    }

    /// <summary>Air brakes let go as the bus comes to rest: a sharp burst of hiss that dies away, ~1 s.</summary>
    private static AudioClip MakeAirBrake(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 1.05);
        var burst = new SynthInstrument(SynthWaveform.Noise, new SynthEnvelope(0.004f, 0.55f, 0.1f, 0.3f), 0.7f)
        {
            HighPass = 2600f,
            LowPass = 10000f,
            Seed = 83,
        };
        var body = new SynthInstrument(SynthWaveform.Noise, new SynthEnvelope(0.01f, 0.3f, 0f, 0.1f), 0.35f)
        {
            HighPass = 700f,
            LowPass = 2500f,
            Seed = 89,
        };
        var valve = new SynthInstrument(SynthWaveform.Sine, SynthEnvelope.Pluck(0.05f), 0.35f) { PitchDrop = 8f, PitchDropTime = 0.015f };
        buf.AddNote(valve, 0, 0.005, 140f);
        buf.AddNote(burst, 0.01, 0.35, 1000f);
        buf.AddNote(body, 0.01, 0.1, 1000f);
        buf.FadeOut(0.08);
        buf.Normalize(0.75f);
        return buf.ToClip(AirBrake);
    }

    /// <summary>The indicator relay: a dry click with a short woody body, ~40 ms.</summary>
    private static AudioClip MakeIndicatorTick(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 0.05);
        var body = new SynthInstrument(SynthWaveform.Triangle, SynthEnvelope.Pluck(0.018f), 0.6f) { PitchDrop = 8f, PitchDropTime = 0.006f };
        var click = new SynthInstrument(SynthWaveform.Noise, SynthEnvelope.Pluck(0.004f), 0.6f) { HighPass = 2500f, Seed = 31 };
        buf.AddNote(body, 0, 0.001, 900f);
        buf.AddNote(click, 0, 0.001, 1000f);
        buf.FadeOut(0.01);
        buf.Normalize(0.6f);
        return buf.ToClip(IndicatorTick);
    }

    /// <summary>The cab's warning buzzer: two short square beeps, ~0.35 s.</summary>
    private static AudioClip MakeBeep(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 0.36);
        var tone = new SynthInstrument(SynthWaveform.Square, new SynthEnvelope(0.004f, 0.02f, 0.8f, 0.02f), 0.35f);
        buf.AddNote(tone, 0, 0.12, 1760f);
        buf.AddNote(tone, 0.2, 0.12, 1760f);
        buf.FadeOut(0.02);
        buf.Normalize(0.6f);
        return buf.ToClip(Beep);
    }

    /// <summary>The ding-ding of the bell cord: two strikes of a small bell, ~1.2 s.</summary>
    private static AudioClip MakeStopBell(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 1.2);
        var bell = new SynthInstrument(SynthWaveform.Sine, new SynthEnvelope(0.001f, 0.5f, 0f, 0.25f), 0.5f);
        var partial = new SynthInstrument(SynthWaveform.Sine, new SynthEnvelope(0.001f, 0.18f, 0f, 0.1f), 0.22f);
        var strike = new SynthInstrument(SynthWaveform.Noise, SynthEnvelope.Pluck(0.008f), 0.2f) { HighPass = 4000f, Seed = 97 };
        foreach (double at in new[] { 0.0, 0.32 })
        {
            buf.AddNote(bell, at, 0.01, 1318.5f);
            buf.AddNote(partial, at, 0.01, 1318.5f * 2.76f);
            buf.AddNote(partial with { Gain = 0.12f }, at, 0.01, 1318.5f * 5.4f);
            buf.AddNote(strike, at, 0.001, 1000f);
        }
        buf.FadeOut(0.1);
        buf.Normalize(0.7f);
        return buf.ToClip(StopBell);
    }

    /// <summary>A wheel climbing a kerb: a short, dull knock with a rattle, ~0.3 s.</summary>
    private static AudioClip MakeKerbBump(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 0.3);
        var knock = new SynthInstrument(SynthWaveform.Sine, new SynthEnvelope(0.002f, 0.12f, 0f, 0.05f), 0.9f)
        {
            PitchDrop = 10f,
            PitchDropTime = 0.03f,
        };
        var rattle = new SynthInstrument(SynthWaveform.Noise, SynthEnvelope.Pluck(0.06f), 0.3f) { LowPass = 1500f, HighPass = 150f, Seed = 101 };
        buf.AddNote(knock, 0, 0.01, 78f);
        buf.AddNote(rattle, 0.005, 0.01, 1000f);
        buf.AddNote(knock with { Gain = 0.35f }, 0.07, 0.01, 70f);
        buf.FadeOut(0.04);
        buf.Normalize(0.75f);
        return buf.ToClip(KerbBump);
    }

    /// <summary>
    /// Thunder after a lightning strike, ~5 s: a crack of bright noise, then rolls of low rumble that swell and
    /// die away at uneven times, as the sound arrives from the nearer and farther parts of the bolt.
    /// </summary>
    private static AudioClip MakeThunder(int sampleRate)
    {
        var buf = new SynthBuffer(sampleRate, 5.2);
        var crack = new SynthInstrument(SynthWaveform.Noise, new SynthEnvelope(0.003f, 0.16f, 0f, 0.1f), 0.5f)
        {
            HighPass = 600f,
            LowPass = 5000f,
            Seed = 103,
        };
        buf.AddNote(crack, 0, 0.04, 1000f);
        buf.AddNote(crack with { Gain = 0.3f, LowPass = 2500f, Seed = 107 }, 0.07, 0.03, 1000f);
        var rolls = new SynthNoise(109);
        for (int i = 0; i < 9; i++)
        {
            // Early rolls are the loudest and brightest; later ones come from farther away, duller and softer.
            double at = 0.03 + i * 0.38 + rolls.Next01() * 0.3;
            float far = i / 8f;
            var roll = new SynthInstrument(SynthWaveform.Noise,
                new SynthEnvelope(0.05f + 0.25f * rolls.Next01(), 0.5f + 0.9f * rolls.Next01(), 0.2f, 0.6f + 0.6f * far),
                (1f - 0.6f * far) * (0.6f + 0.4f * rolls.Next01()))
            {
                LowPass = 380f - 260f * far + 80f * rolls.Next01(),
                HighPass = 25f,
                Seed = 113u + (uint)i * 2,
            };
            buf.AddNote(roll, at, 0.2 + 0.5 * rolls.Next01(), 100f);
        }
        var boom = new SynthInstrument(SynthWaveform.Sine, new SynthEnvelope(0.02f, 0.9f, 0f, 0.5f), 0.25f)
        {
            PitchDrop = 5f,
            PitchDropTime = 0.4f,
        };
        buf.AddNote(boom, 0.02, 0.1, 42f);
        buf.SoftClip(1.3f);
        buf.FadeOut(0.8);
        buf.Normalize(0.85f);
        return buf.ToClip(Thunder);
    }
}
