/*
 * Checks the sound synthesis from single parts up to finished clips: note names, oscillators,
 * noise, envelopes, filters, the sequencer, the bank that makes and caches clips, and WAV output.
 * The bank tests share a small table of patches whose generators all go through Tone, and each
 * builds its own bank, so no cached clip passes between tests. Signals are judged by exact samples
 * where the result must repeat, and by crossings or RMS level where only the character of the
 * sound matters. Low sample rates and short sounds keep the buffers small.
 */
using System.Buffers.Binary;

namespace NextStop.Engine.Tests.Audio;

public class SynthTests
{
    // A small table in the shape of a game's: a music loop, another loop and two short sounds.
    private static readonly SoundPatch[] Patches =
    [
        new("Tune", r => Tone("Tune", r, 0.6, 440f, SynthWaveform.Saw)) { Loops = true, Music = true },
        new("Hum", r => Tone("Hum", r, 0.4, 110f, SynthWaveform.Square)) { Loops = true },
        new("Click", r => Tone("Click", r, 0.05, 1600f, SynthWaveform.Sine)),
        new("Hiss", r => Tone("Hiss", r, 0.3, 1000f, SynthWaveform.Noise)),
    ];

    /// <summary>
    /// Renders one note held for half the clip, leaving the other half for its tail, and scales the
    /// peak to 0.8. The generators must give the same samples on each run, or the comparisons
    /// between banks' clips would fail.
    /// </summary>
    private static AudioClip Tone(string name, int rate, double seconds, float frequency, SynthWaveform wave)
    {
        var buf = new SynthBuffer(rate, seconds);
        // The fixed seed is what makes the noise patch repeatable.
        buf.AddNote(new SynthInstrument(wave, SynthEnvelope.Pluck((float)seconds), 0.8f) { Seed = 7 }, 0, seconds / 2, frequency);
        buf.Normalize(0.8f);
        return buf.ToClip(name);
    }

    [Fact]
    public void Making_the_whole_bank_side_by_side_gives_the_same_clips_as_one_by_one()
    {
        var bank = new SoundBank(Patches, 8000);
        // Fetched before the bulk run, to prove that GenerateAll reuses a clip already made
        // instead of replacing it.
        var click = bank.Get("Click");
        var all = bank.GenerateAll();
        // The clips come back in the order of the names, whichever finishes first.
        Assert.Equal(bank.Names, all.Select(c => c.Name));
        Assert.Same(click, all[bank.Names.ToList().IndexOf("Click")]);
        // Compared sample for sample with no tolerance, so a generator that shared state between
        // threads would be noticed.
        foreach (var clip in all)
            Assert.True(clip.Samples.SequenceEqual(bank.Generate(clip.Name)!.Samples), clip.Name);
    }

    [Fact]
    public void Clips_made_aside_are_handed_out_at_once_and_read_the_same_samples_as_clips_made_one_by_one()
    {
        var bank = new SoundBank(Patches, 8000);
        var click = bank.Get("Click");
        bank.MakeAside();
        // Get may return clips here whose samples are not there yet; reading Samples is what waits
        // for them.
        var aside = bank.Names.Select(bank.Get).ToList();
        // A clip made before keeps its object; every other one is shared by later calls and by the loading screen.
        Assert.Same(click, aside[bank.Names.ToList().IndexOf("Click")]);
        Assert.Equal(aside, bank.GenerateAll());
        // Read from several threads at once while the background threads may still be at work.
        Parallel.ForEach(aside, clip =>
        {
            Assert.Equal(8000, clip.SampleRate);
            // Reading Samples finishes the clip, so IsReady and Failure are checked only after it.
            Assert.True(clip.Samples.SequenceEqual(bank.Generate(clip.Name)!.Samples), clip.Name);
            Assert.True(clip.IsReady);
            Assert.Null(clip.Failure);
        });
    }

    [Fact]
    public void Finishing_the_effects_leaves_every_clip_but_the_music_ready_while_the_music_may_still_be_made()
    {
        var bank = new SoundBank(Patches, 8000);
        bank.MakeAside();
        bank.FinishEffects();
        // Tune is the only patch marked as music. Hum loops as well but is an effect, so it must
        // be ready. Nothing is claimed about Tune, which may or may not be finished by now.
        foreach (var name in bank.Names.Where(n => n != "Tune"))
            Assert.True(bank.Get(name).IsReady, name);
    }

    /// <summary>
    /// Each row holds a label, the finishing function, the number of samples expected and whether
    /// it counts as a failure. The last row returns a clip at 22050 Hz where 8000 was promised,
    /// which is treated like a thrown exception: no samples.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, int, bool> AsideFinishers() => new()
    {
        { "made", () => new AudioClip("x", [0.5f, 2f, -0.25f, float.NaN], 8000), 4, false },
        { "stereo", () => new AudioClip("x", [0.1f, 0.2f, 0.3f, 0.4f], 8000, channels: 2), 4, false },
        { "thrown", () => throw new InvalidOperationException("broken generator"), 0, true },
        { "wrong rate", () => new AudioClip("x", [0.5f], 22050), 0, true },
    };

    [Theory]
    [MemberData(nameof(AsideFinishers))]
    public void A_clip_made_aside_finishes_on_first_read_and_a_failed_one_is_silent(string why, Func<AudioClip> finish, int samples, bool fails)
    {
        int calls = 0;
        var clip = AudioClip.Aside("x", 8000, () =>
        {
            // Counted with Interlocked because a finisher may run on a thread other than the
            // test's.
            Interlocked.Increment(ref calls);
            return finish();
        });
        // Creating the clip and asking whether it is ready must not run the finisher.
        Assert.False(clip.IsReady, why);
        Assert.Equal(0, calls);
        Assert.Contains("being made", clip.ToString(), StringComparison.Ordinal);

        // The first read of Samples runs the finisher on the spot. A failure does not come out as
        // an exception here; it leaves an empty clip with Failure set.
        Assert.Equal(samples, clip.Samples.Length);
        Assert.True(clip.IsReady);
        Assert.Equal(fails, clip.Failure != null);
        foreach (var s in clip.Samples) Assert.InRange(s, -1f, 1f);
        // Four stereo samples make two frames, four mono samples make four, and a failed clip has
        // none.
        Assert.Equal(samples == 0 ? 0 : samples / clip.Channels, clip.FrameCount);
        // One more read after the clip is finished; the count below shows that the finisher ran
        // once, even when it failed.
        _ = clip.Length;
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_bank_caches_by_name_and_rejects_unknown_names_with_the_list_and_a_table_naming_a_sound_twice()
    {
        var bank = new SoundBank(Patches, 44100);
        Assert.Same(bank.Get("Click"), bank.Get("Click"));
        Assert.Equal(44100, bank.Get("Click").SampleRate);
        // TryGet answers false for an unknown name, while Get throws and lists the known names in
        // its message, here checked by one of them.
        Assert.False(bank.TryGet("Trumpet", out _));
        var e = Assert.Throws<KeyNotFoundException>(() => bank.Get("Trumpet"));
        Assert.Contains("Hiss", e.Message, StringComparison.Ordinal);
        // The copy made by the empty with expression keeps the name Click, so the table now holds
        // that name twice.
        Assert.Throws<ArgumentException>(() => new SoundBank([.. Patches, Patches[2] with { }]));
    }


    /// <summary>
    /// The number is 12 × (octave + 1) plus the semitone within the octave: A4 is 12 × 5 + 9 = 69.
    /// A sharp may cross into the next octave, so B#3 is 48 + 11 + 1 = 60, the same as C4. Plain
    /// digits are taken as the number itself.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#4", 61)]
    [InlineData("Db4", 61)]
    [InlineData("Bb3", 58)]
    [InlineData("B#3", 60)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    [InlineData("64", 64)]
    public void Note_names_map_to_midi_numbers(string name, int midi) => Assert.Equal(midi, SynthNote.Midi(name));

    /// <summary>
    /// The cases are an unknown letter, a missing octave, empty text and two values above 127: A10
    /// would be 12 × 11 + 9 = 141. TryMidi and Midi must agree on what they refuse.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("")]
    [InlineData("A10")]
    [InlineData("128")]
    public void Bad_note_names_are_refused_with_a_message(string name)
    {
        Assert.False(SynthNote.TryMidi(name, out _));
        var e = Assert.Throws<FormatException>(() => SynthNote.Midi(name));
        Assert.Contains("is not a note", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A4_is_440_Hz_and_octaves_double()
    {
        Assert.Equal(440f, SynthNote.Frequency("A4"), 3);
        Assert.Equal(880f, SynthNote.Frequency("A5"), 3);
        // C4 lies nine semitones below A4: 440 × 2^(−9/12) = 261.626.
        Assert.Equal(261.626f, SynthNote.Frequency("C4"), 2);
    }

    /// <summary>
    /// One second of samples is produced, so the crossings should be twice the frequency, 880 for
    /// 440 Hz. The margin of 2 allows for a cycle cut at either end.
    /// </summary>
    [Theory]
    [InlineData(SynthWaveform.Sine, 440f)]
    [InlineData(SynthWaveform.Square, 220f)]
    [InlineData(SynthWaveform.Saw, 330f)]
    [InlineData(SynthWaveform.Triangle, 110f)]
    public void Oscillators_cross_zero_twice_per_cycle(SynthWaveform wave, float frequency)
    {
        const int rate = 22050;
        // Starts a tenth of a cycle in, so that the sine does not begin exactly on zero.
        var osc = new SynthOscillator(wave, phase: 0.1);
        int crossings = 0;
        float prev = osc.Next(frequency, rate);
        for (int i = 1; i < rate; i++)
        {
            float v = osc.Next(frequency, rate);
            // Zero counts as positive, so a sample landing exactly on zero cannot be counted as
            // two crossings.
            if ((prev < 0) != (v < 0)) crossings++;
            prev = v;
        }
        Assert.InRange(crossings, 2 * frequency - 2, 2 * frequency + 2);
    }

    [Fact]
    public void Seeded_noise_repeats_per_seed_and_differs_between_seeds()
    {
        var a = new SynthNoise(5);
        var b = new SynthNoise(5);
        var c = new SynthNoise(6);
        int same = 0;
        double sum = 0;
        for (int i = 0; i < 10000; i++)
        {
            // Each generator advances once per pass, so the values compared have the same position
            // in their sequences.
            float x = a.Next();
            Assert.Equal(x, b.Next());
            Assert.InRange(x, -1f, 1f);
            if (x == c.Next()) same++;
            sum += x;
        }
        // Different seeds may agree by chance now and then, but not in 10 of 10,000 values. The
        // mean near zero shows that the noise has no constant offset.
        Assert.True(same < 10);
        Assert.InRange(sum / 10000, -0.05, 0.05);
    }

    /// <summary>
    /// The level rises to 1 over 0.1 s, falls to 0.5 over the next 0.2 s and holds until the gate
    /// ends at 1 s. Release then takes 0.2 s, so at 1.1 s half of 0.5 is left, 0.25, and from 1.2 s
    /// on it is silent.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(1.1f, 0.25f)]
    [InlineData(1.2f, 0f)]
    [InlineData(5f, 0f)]
    public void The_envelope_rises_decays_holds_and_releases(float t, float level)
    {
        var env = new SynthEnvelope(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.2f);
        Assert.Equal(level, env.Level(t, gate: 1f), 3);
    }

    /// <summary>
    /// The cutoff is 500 Hz: 100 Hz lies well below it and must pass almost whole, while 5000 Hz is
    /// ten times above it and must nearly vanish.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.9f, 1.01f)]
    [InlineData(5000f, 0f, 0.15f)]
    public void The_low_pass_keeps_low_tones_and_damps_high_ones(float frequency, float minGain, float maxGain)
    {
        const int rate = 22050;
        var tone = new float[rate];
        var osc = new SynthOscillator(SynthWaveform.Sine);
        for (int i = 0; i < rate; i++) tone[i] = osc.Next(frequency, rate);
        // The filter works in place, so it gets a copy and the original stays for comparison.
        var filtered = (float[])tone.Clone();
        SynthLowPass.Apply(filtered, 500f, rate);
        // Only the second half is measured, which leaves the filter's settling at the start out of
        // the ratio.
        Assert.InRange(Rms(filtered.AsSpan(rate / 2)) / Rms(tone.AsSpan(rate / 2)), minGain, maxGain);
    }

    /// <summary>
    /// The mirror of the low-pass test with a cutoff of 1000 Hz: 50 Hz is a twentieth of it and is
    /// damped, 5000 Hz is five times it and passes.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.15f)]
    [InlineData(5000f, 0.8f, 1.01f)]
    public void The_high_pass_damps_rumble_and_keeps_hiss(float frequency, float minGain, float maxGain)
    {
        const int rate = 22050;
        var tone = new float[rate];
        var osc = new SynthOscillator(SynthWaveform.Sine);
        for (int i = 0; i < rate; i++) tone[i] = osc.Next(frequency, rate);
        var filtered = (float[])tone.Clone();
        SynthHighPass.Apply(filtered, 1000f, rate);
        Assert.InRange(Rms(filtered.AsSpan(rate / 2)) / Rms(tone.AsSpan(rate / 2)), minGain, maxGain);
    }

    [Fact]
    public void A_melody_places_notes_on_beats_and_rests_stay_silent()
    {
        var seq = new SynthSequencer(120f, 8000);
        var inst = new SynthInstrument(SynthWaveform.Sine, SynthEnvelope.Gate, 0.5f);
        // A token is a pitch and a length in beats; a minus sign is a rest and a plus joins the
        // notes of a chord. The result is the beat where the pattern ends, 1 + 1 + 2 = 4. The
        // chord counts as two notes and the rest as none.
        double end = seq.Melody(inst, 0, "C5:1 -:1 E5+G5:2");
        Assert.Equal(4, end);
        Assert.Equal(3, seq.NoteCount);

        var buf = seq.Render(4, loop: false);
        // At 120 beats a minute a beat lasts 0.5 s, or 4000 frames at 8000 Hz, so four beats give
        // 16000.
        Assert.Equal(16000, buf.Frames);
        // The windows lie inside their beats (the first at 0 to 4000, the rest up to 8000, then
        // the chord), leaving 500 frames after each start so that a release does not disturb the
        // reading.
        Assert.True(Rms(buf.Data.AsSpan(500, 3000)) > 0.1f, "first beat sounds");
        Assert.True(Rms(buf.Data.AsSpan(4500, 3000)) < 1e-4f, "rest is silent");
        Assert.True(Rms(buf.Data.AsSpan(8500, 7000)) > 0.1f, "chord sounds");
    }

    /// <summary>
    /// The cases are a length that is not a number, a negative length and a letter that is not a
    /// note.
    /// </summary>
    [Theory]
    [InlineData("C5:x")]
    [InlineData("C5:-1")]
    [InlineData("Q5:1")]
    public void Bad_melody_tokens_are_refused(string pattern)
    {
        var seq = new SynthSequencer(120f, 8000);
        var inst = new SynthInstrument(SynthWaveform.Sine, SynthEnvelope.Gate);
        Assert.Throws<FormatException>(() => seq.Melody(inst, 0, pattern));
    }

    [Fact]
    public void A_looping_render_wraps_a_tail_past_the_end_to_the_start()
    {
        var seq = new SynthSequencer(60f, 8000);
        var longTail = new SynthInstrument(SynthWaveform.Sine, new SynthEnvelope(0.001f, 0f, 1f, 0.5f), 0.5f);
        // At 60 beats a minute a beat is one second. The note starts at 1.5 s, is let go at 1.9 s
        // and fades until 2.4 s, so 0.4 s of tail lies beyond the two-second render.
        seq.Note(longTail, 1.5, 0.4, "A4");
        var looped = seq.Render(2, loop: true);
        var cut = seq.Render(2, loop: false);
        // The first 800 frames, 0.1 s, hold the wrapped tail in the loop and nothing in the cut
        // version.
        Assert.True(Rms(looped.Data.AsSpan(0, 800)) > 0.05f);
        Assert.True(Rms(cut.Data.AsSpan(0, 800)) < 1e-6f);
    }

    [Fact]
    public void A_clip_sanitises_bad_samples_and_refuses_bad_formats()
    {
        var clip = new AudioClip("x", [0.5f, 2f, -3f, float.NaN, float.PositiveInfinity, -0.25f], 8000, 2);
        // Values outside −1 to 1 are clamped, while NaN and infinity become 0, so infinity is not
        // treated as a very loud sample.
        Assert.Equal([0.5f, 1f, -1f, 0f, 0f, -0.25f], clip.Samples.ToArray());
        Assert.Equal(3, clip.FrameCount);
        // Refused are three channels, a rate of 100 Hz, and three samples that cannot be split
        // evenly over two channels.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 8000, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 100));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[3], 8000, 2));
    }

    [Fact]
    public void Wav_encoding_writes_a_pcm_header_and_the_samples()
    {
        var clip = new AudioClip("w", [0f, 1f, -1f, 0.5f], 22050, 2);
        var bytes = WavFile.Encode(clip);
        // A 44-byte header, then four samples of two bytes each.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The offsets are those of the standard WAV header: channels at 22, sample rate at 24,
        // bits per sample at 34 and data size in bytes at 40.
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // Samples are scaled by 32767 on both sides, so −1 becomes −32767 and not −32768; 0.5
        // gives 16383.5, which rounds to 16384.
        short[] pcm = [0, 32767, -32767, 16384];
        for (int i = 0; i < 4; i++) Assert.Equal(pcm[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)));
    }

    /// <summary>
    /// Root mean square, the measure of loudness used by the filter and sequencer tests. The sum is
    /// kept in double so that thousands of small squares do not lose precision, and an empty span
    /// gives 0 instead of a division by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }
}
