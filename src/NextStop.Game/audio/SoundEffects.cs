using NextStop.Engine;
using static NextStop.Game.Voices;

namespace NextStop.Game;

/// <summary>
/// The game's one-shot sounds as a table: each row its length, peak and the hits of its voices. Pitches of noise
/// hits only have to be above zero. The table's test checks every row.
/// </summary>
internal static class SoundEffects
{
    private const SynthWaveform Saw = SynthWaveform.Saw, Square = SynthWaveform.Square, Sine = SynthWaveform.Sine;

    // Voices struck more than once in a row.
    private static readonly SynthInstrument Horn = Pair(Saw, Square, new(0.03f, 0.1f, 0.85f, 0.12f), 0.4f, detune: 7f, lowPass: 1600f);
    private static readonly SynthInstrument Thud = Thump(new(0.002f, 0.28f, 0f, 0.12f), 0.9f, drop: 14f, over: 0.06f);
    private static readonly SynthInstrument Panel = Pair(Square, Saw, SynthEnvelope.Pluck(0.35f), 0.1f, detune: 37f, lowPass: 1800f);
    private static readonly SynthInstrument Buzzer = new(Square, new(0.004f, 0.02f, 0.8f, 0.02f), 0.35f);
    private static readonly SynthInstrument Bell = new(Sine, new(0.001f, 0.5f, 0f, 0.25f), 0.5f);
    private static readonly SynthInstrument BellPartial = new(Sine, new(0.001f, 0.18f, 0f, 0.1f), 0.22f);
    private static readonly SynthInstrument BellStrike = Noise(SynthEnvelope.Pluck(0.008f), 0.2f, seed: 97, highPass: 4000f);
    private static readonly SynthInstrument Knock = Thump(new(0.002f, 0.12f, 0f, 0.05f), 0.9f, drop: 10f, over: 0.03f);
    private static readonly SynthInstrument Crack = Noise(new(0.003f, 0.16f, 0f, 0.1f), 0.5f, seed: 103, highPass: 600f, lowPass: 5000f);

    public static IReadOnlyList<SoundEffect> All { get; } =
    [
        // A short bright tick with a touch of noise, about 60 ms.
        new(GameSounds.ButtonClick, 0.06, Peak: 0.8f,
        [
            new(Thump(SynthEnvelope.Pluck(0.03f), 0.8f, drop: 5f, over: 0.01f), 0, 0.001, 1600f),
            new(Noise(SynthEnvelope.Pluck(0.006f), 0.5f, seed: 7, highPass: 3000f), 0, 0.001, 1000f),
        ]) { FadeOut = 0.01 },

        // A two-tone air horn: detuned saw and square voices a major third apart, filtered, ~1.1 s.
        new(GameSounds.BusHorn, 1.1, Peak: 0.85f,
        [
            new(Horn, 0, 0.9, SynthNote.Frequency("F#3")),
            new(Horn with { Detune = -6f }, 0, 0.9, SynthNote.Frequency("A#3"), 0.9f),
        ]) { SoftClip = 1.6f },

        // A pneumatic door: a soft thunk and a hiss of filtered noise, ~1.3 s.
        new(GameSounds.DoorHiss, 1.3, Peak: 0.8f,
        [
            new(Noise(new(0.01f, 0.9f, 0.15f, 0.25f), 0.6f, seed: 31, highPass: 1800f, lowPass: 8000f), 0.02, 1.0, 1000f),
            new(Thump(SynthEnvelope.Pluck(0.12f), 0.5f, drop: 12f, over: 0.02f), 0, 0.01, 90f),
        ]) { FadeOut = 0.05 },

        // A heavy body striking something: a low thud falling in pitch, a crunch of noise and the ring of sheet
        // metal, ~0.9 s. Played louder and lower for faster hits.
        new(GameSounds.Impact, 0.9, Peak: 0.9f,
        [
            new(Thud, 0, 0.02, 62f),
            new(Thud with { Gain = 0.5f }, 0.018, 0.02, 95f),
            new(Noise(new(0.001f, 0.16f, 0f, 0.08f), 0.55f, seed: 71, highPass: 180f, lowPass: 2600f), 0, 0.05, 1000f),
            new(Panel, 0.004, 0.01, 233f),
            new(Panel with { Gain = 0.06f }, 0.01, 0.01, 347f),
        ]) { SoftClip = 1.4f, FadeOut = 0.1 },

        // Air brakes let go as the bus comes to rest: a valve's knock, then a sharp burst of hiss that dies away, ~1 s.
        new(GameSounds.AirBrake, 1.05, Peak: 0.75f,
        [
            new(Thump(SynthEnvelope.Pluck(0.05f), 0.35f, drop: 8f, over: 0.015f), 0, 0.005, 140f),
            new(Noise(new(0.004f, 0.55f, 0.1f, 0.3f), 0.7f, seed: 83, highPass: 2600f, lowPass: 10000f), 0.01, 0.35, 1000f),
            new(Noise(new(0.01f, 0.3f, 0f, 0.1f), 0.35f, seed: 89, highPass: 700f, lowPass: 2500f), 0.01, 0.1, 1000f),
        ]) { FadeOut = 0.08 },

        // The ding-ding of the bell cord: two strikes of a small bell, ~1.2 s.
        new(GameSounds.StopBell, 1.2, Peak: 0.7f, [.. BellAt(0.0), .. BellAt(0.32)]) { FadeOut = 0.1 },

        // A wheel climbing a kerb: a short, dull knock with a rattle, ~0.3 s.
        new(GameSounds.KerbBump, 0.3, Peak: 0.75f,
        [
            new(Knock, 0, 0.01, 78f),
            new(Noise(SynthEnvelope.Pluck(0.06f), 0.3f, seed: 101, highPass: 150f, lowPass: 1500f), 0.005, 0.01, 1000f),
            new(Knock with { Gain = 0.35f }, 0.07, 0.01, 70f),
        ]) { FadeOut = 0.04 },

        // Thunder after a lightning strike, ~5 s: a crack of bright noise, then rolls of low rumble, then the boom
        // under them.
        new(GameSounds.Thunder, 5.2, Peak: 0.85f,
        [
            new(Crack, 0, 0.04, 1000f),
            new(Crack with { Gain = 0.3f, LowPass = 2500f, Seed = 107 }, 0.07, 0.03, 1000f),
            .. ThunderRolls(),
            new(Thump(new(0.02f, 0.9f, 0f, 0.5f), 0.25f, drop: 5f, over: 0.4f), 0.02, 0.1, 42f),
        ]) { SoftClip = 1.3f, FadeOut = 0.8 },

        // The indicator relay: a dry click with a short woody body, ~40 ms.
        new(GameSounds.IndicatorTick, 0.05, Peak: 0.6f,
        [
            new(Thump(SynthEnvelope.Pluck(0.018f), 0.6f, drop: 8f, over: 0.006f, wave: SynthWaveform.Triangle), 0, 0.001, 900f),
            new(Noise(SynthEnvelope.Pluck(0.004f), 0.6f, seed: 31, highPass: 2500f), 0, 0.001, 1000f),
        ]) { FadeOut = 0.01 },

        // The cab's warning buzzer: two short square beeps, ~0.35 s.
        new(GameSounds.Beep, 0.36, Peak: 0.6f, [new(Buzzer, 0, 0.12, 1760f), new(Buzzer, 0.2, 0.12, 1760f)]) { FadeOut = 0.02 },
    ];

    /// <summary>The row of this name.</summary>
    public static SoundEffect Of(string name) =>
        All.FirstOrDefault(e => e.Name == name) ?? throw new KeyNotFoundException($"No sound effect '{name}'.");

    // One strike of the stop bell: the tone, two inharmonic partials and the clapper's tick.
    private static SoundHit[] BellAt(double at) =>
    [
        new(Bell, at, 0.01, 1318.5f),
        new(BellPartial, at, 0.01, 1318.5f * 2.76f),
        new(BellPartial with { Gain = 0.12f }, at, 0.01, 1318.5f * 5.4f),
        new(BellStrike, at, 0.001, 1000f),
    ];

    // The rolls arrive at uneven times from the nearer and farther parts of the bolt: early ones loudest and
    // brightest, later ones duller and softer. Seeded, so the thunder is the same every run.
    private static SoundHit[] ThunderRolls()
    {
        var rolls = new SynthNoise(109);
        var hits = new SoundHit[9];
        for (int i = 0; i < hits.Length; i++)
        {
            double at = 0.03 + i * 0.38 + rolls.Next01() * 0.3;
            float far = i / 8f;
            var roll = Noise(new(0.05f + 0.25f * rolls.Next01(), 0.5f + 0.9f * rolls.Next01(), 0.2f, 0.6f + 0.6f * far),
                (1f - 0.6f * far) * (0.6f + 0.4f * rolls.Next01()), seed: 113u + (uint)i * 2,
                highPass: 25f, lowPass: 380f - 260f * far + 80f * rolls.Next01());
            hits[i] = new(roll, at, 0.2 + 0.5 * rolls.Next01(), 100f);
        }
        return hits;
    }
}
