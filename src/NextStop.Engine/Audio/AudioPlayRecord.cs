namespace NextStop.Engine;

/// <summary>One start of a clip, as kept in <see cref="AudioSystem.History"/>.</summary>
/// <param name="Clip">Name of the clip.</param>
/// <param name="Source">Name of the source's object: a name, not the object, so that the record keeps no unloaded
/// scene alive.</param>
/// <param name="Time">Unscaled clock of the world at the call.</param>
/// <param name="Volume">Source volume (times the one-shot scale) at the call.</param>
/// <param name="EffectiveVolume">Volume times the source's gain, its bus's level and the master volume at the call:
/// what was heard.</param>
/// <param name="OneShot">True for <see cref="AudioSource.PlayOneShot"/>.</param>
/// <param name="Bus">The bus the source went through.</param>
public readonly record struct AudioPlayRecord(
    string Clip, string Source, double Time, float Volume, float EffectiveVolume, bool OneShot,
    AudioBus Bus = AudioBus.Effects);
