using NextStop.Engine;

namespace NextStop.Game;

// The sounds that are composed rather than struck: the music loops, the level-end jingles, the engine and the
// weather beds (the one-shots are rows of SoundEffects). Every one is deterministic (seeded noise), so the same
// sample rate always gives the same samples.
public static partial class GameSounds
{
    // Music and beds play under everything else: they leave room so a horn over them does not clip.
    private const float MusicPeak = 0.65f;
    private const float BedPeak = 0.5f;

    /// <summary>
    /// A calm loop in C major, 90 BPM, sixteen bars (about 43 s): the theme over eight bars, then its answer over
    /// a second progression with a brushed backbeat, the arpeggio an octave up and bells in its last four bars, so
    /// a long stay in the menu does not hear the same eight bars over and over.
    /// </summary>
    private static AudioClip MakeMenuMusic(int sampleRate)
    {
        var seq = new SynthSequencer(90f, sampleRate);
        var pad = Voices.Pair(SynthWaveform.Saw, SynthWaveform.Saw, new(0.5f, 0.8f, 0.7f, 1.0f), 0.07f, detune: 9f, lowPass: 1100f);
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
        var softKick = Voices.Kick with { Gain = 0.45f };
        var softHat = Voices.Hat with { Gain = 0.07f };
        var brush = Voices.Snare with { Gain = 0.16f, HighPass = 900f };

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
        var bass = Voices.Pair(SynthWaveform.Saw, SynthWaveform.Square, new(0.004f, 0.18f, 0.3f, 0.06f), 0.32f, detune: 0f, lowPass: 520f) with { Mix2 = 0.3f };
        var stab = Voices.Pair(SynthWaveform.Square, SynthWaveform.Saw, SynthEnvelope.Pluck(0.16f), 0.07f, detune: 10f, lowPass: 1900f);
        var lead = Voices.Pair(SynthWaveform.Saw, SynthWaveform.Square, new(0.01f, 0.2f, 0.6f, 0.15f), 0.15f, detune: 8f, lowPass: 3000f) with { VibratoRate = 5.5f, VibratoDepth = 0.08f };
        var crash = Voices.Noise(SynthEnvelope.Pluck(0.9f), 0.09f, seed: 31, highPass: 4500f);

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
            seq.Steps(Voices.Kick, b, bridge ? 0.5 : 1, bridge ? "x..xx.x." : "xxxx", "G1");
            seq.Steps(Voices.Snare, b, 1, bar % 4 == 3 && !bridge ? ".x.xx" : ".x.x", "F3");
            seq.Steps(Voices.Hat, b, 0.5, bar % 4 == 3 ? "xoxoxoxx" : bridge ? "xxxxxxxx" : "xoxoxoxo", "C4");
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

    /// <summary>A rising major arpeggio landing on a held chord with a sparkle on top, ~2.2 s.</summary>
    private static AudioClip MakeLevelComplete(int sampleRate)
    {
        var seq = new SynthSequencer(150f, sampleRate);
        var lead = new SynthInstrument(SynthWaveform.Square, new SynthEnvelope(0.005f, 0.1f, 0.7f, 0.4f), 0.25f) { LowPass = 4000f };
        var pad = Voices.Pair(SynthWaveform.Saw, SynthWaveform.Saw, new(0.02f, 0.3f, 0.6f, 0.6f), 0.12f, detune: 8f, lowPass: 2000f);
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
        var horn = Voices.Pair(SynthWaveform.Saw, SynthWaveform.Square, new(0.04f, 0.2f, 0.7f, 0.2f), 0.3f, detune: 12f, lowPass: 1200f);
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
        var drop = Voices.Thump(SynthEnvelope.Pluck(0.012f), 0.12f, drop: -4f, over: 0.01f);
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
}
