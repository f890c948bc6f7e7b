using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The game's sound table: every clip deterministic, audible and of its intended length, the loops seamless.</summary>
public sealed class GameSoundsTests
{
    // Made once for the tests that only read them; the determinism test makes its own pair.
    private static readonly Lazy<SoundBank> Bank = new(() => new SoundBank(GameSounds.Patches, 22050));

    public static TheoryData<string> BankNames()
    {
        var data = new TheoryData<string>();
        foreach (var p in GameSounds.Patches) data.Add(p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BankNames))]
    public void Every_bank_sound_is_deterministic_in_range_and_audible(string name)
    {
        var a = new SoundBank(GameSounds.Patches).Generate(name)!;
        var b = new SoundBank(GameSounds.Patches).Generate(name)!;

        Assert.Equal(name, a.Name);
        Assert.True(a.Samples.SequenceEqual(b.Samples), $"{name} differs between two generations");
        foreach (var s in a.Samples) Assert.InRange(s, -1f, 1f);
        Assert.InRange(a.Peak(), 0.3f, 1f);
        Assert.True(a.Rms() > 0.02f, $"{name} is nearly silent (RMS {a.Rms():F4})");
    }

    public static TheoryData<string> EffectNames() => new(SoundEffects.All.Select(e => e.Name));

    // A row with a slip in it still renders something, so the bank's tests alone would not see a hit that starts
    // past the end (dropped), rings on past it (cut), sits above the highest pitch the bank can hold, or a filter
    // band that passes nothing.
    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Every_effect_row_is_played_and_its_hits_fit_it(string name)
    {
        var e = Assert.Single(SoundEffects.All, x => x.Name == name);
        Assert.Contains(GameSounds.Patches, p => p.Name == name);
        Assert.InRange(e.Seconds, 0.01, 10);
        Assert.InRange(e.Peak, 0.1f, 1f);
        Assert.InRange(e.FadeOut, 0, e.Seconds / 2);
        Assert.InRange(e.SoftClip, 0f, 4f);
        Assert.NotEmpty(e.Hits);
        for (int i = 0; i < e.Hits.Count; i++)
        {
            var h = e.Hits[i];
            string where = $"{name}, hit {i}";
            Assert.True(h.At >= 0 && h.At < e.Seconds, $"{where} starts at {h.At} s, outside the {e.Seconds} s clip");
            Assert.True(h.Gate >= 0 && h.At + h.Gate <= e.Seconds, $"{where} is held to {h.At + h.Gate} s, past the {e.Seconds} s clip");
            Assert.True(h.Hz > 0 && h.Hz < SoundBank.DefaultSampleRate / 2f, $"{where} is pitched at {h.Hz} Hz");
            Assert.True(h.Velocity is > 0f and <= 1f, $"{where} has velocity {h.Velocity}");
            Assert.True(h.Voice.Gain is > 0f and <= 1f, $"{where} has gain {h.Voice.Gain}");
            Assert.True(h.Voice.LowPass == 0 || h.Voice.LowPass > h.Voice.HighPass,
                $"{where} low-passes at {h.Voice.LowPass} Hz under its high-pass at {h.Voice.HighPass} Hz");
        }
    }

    [Theory]
    [InlineData(GameSounds.MenuMusic, 30, 60)]
    [InlineData(GameSounds.GameplayMusic, 30, 60)]
    [InlineData(GameSounds.ButtonClick, 0.02, 0.2)]
    [InlineData(GameSounds.BusHorn, 0.5, 2)]
    [InlineData(GameSounds.LevelComplete, 1, 4)]
    [InlineData(GameSounds.LevelFailed, 1.5, 5)]
    [InlineData(GameSounds.DoorHiss, 0.5, 2)]
    [InlineData(GameSounds.EngineLoop, 0.5, 2)]
    [InlineData(GameSounds.Rain, 3, 10)]
    [InlineData(GameSounds.Wind, 3, 10)]
    public void Bank_sounds_have_their_intended_lengths(string name, double min, double max)
    {
        var clip = Bank.Value.Get(name);
        Assert.InRange(clip.Length, min, max);
    }

    [Theory]
    [InlineData(GameSounds.MenuMusic)]
    [InlineData(GameSounds.GameplayMusic)]
    [InlineData(GameSounds.EngineLoop)]
    [InlineData(GameSounds.Rain)]
    [InlineData(GameSounds.Wind)]
    public void Loops_join_without_a_click(string name)
    {
        Assert.True(Bank.Value.IsLoop(name));
        var s = Bank.Value.Get(name).Samples;
        // The step from the last sample back to the first must look like any other step of the sound.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float typicalLarge = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalLarge,
            $"seam step {MathF.Abs(s[0] - s[^1]):F4} exceeds the 99.9th percentile step {typicalLarge:F4}");
    }

    [Theory]
    [InlineData(800f, 1f)]
    [InlineData(1600f, 2f)]
    [InlineData(100f, 0.6f)]
    [InlineData(9000f, 3f)]
    [InlineData(float.NaN, 1f)]
    public void Engine_pitch_follows_rpm_within_limits(float rpm, float pitch) =>
        Assert.Equal(pitch, GameSounds.EnginePitch(rpm), 4);
}
