/*
 * Stands in for a real audio output and turns the calls it gets into short text lines, which the
 * tests then compare. The lines start with a verb and then name the source's object or the clip,
 * so their wording and spacing are a contract with the tests' string checks.
 */
namespace NextStop.Engine.Tests.Audio;

/// <summary>An output that writes down what it was asked to do, one line per call.</summary>
internal sealed class RecordingAudioOutput : IAudioOutput
{
    /// <summary>
    /// Kept in call order and not cleared here, so a test that wants only later calls remembers the
    /// count and skips that many.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Starts at -1, outside the 0 to 1 volume range, so an output that was never given a level can
    /// be told from a silent one.
    /// </summary>
    public float MasterVolume { get; private set; } = -1f;

    public void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        Calls.Add($"master {volume:0.##}");
    }

    /// <summary>
    /// The word loop appears only for looping plays, and the pitch is left out. Volumes show at
    /// most two decimals: 1 gives 1 and 0.25 gives 0.25.
    /// </summary>
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume, float pitch) =>
        Calls.Add($"play {source.SceneObject.Name} {clip.Name}{(loop ? " loop" : "")} {volume:0.##}");

    public void Stop(AudioSource source) => Calls.Add($"stop {source.SceneObject.Name}");

    public void Pause(AudioSource source) => Calls.Add($"pause {source.SceneObject.Name}");

    public void Resume(AudioSource source) => Calls.Add($"resume {source.SceneObject.Name}");

    public void Hold(AudioSource source, bool held) => Calls.Add($"{(held ? "hold" : "unhold")} {source.SceneObject.Name}");

    public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {source.SceneObject.Name} {volume:0.##}");

    public void SetPitch(AudioSource source, float pitch) => Calls.Add($"pitch {source.SceneObject.Name} {pitch:0.##}");

    public void SetLoop(AudioSource source, bool loop) => Calls.Add($"loop {source.SceneObject.Name} {loop}");

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) =>
        Calls.Add($"oneshot {source.SceneObject.Name} {clip.Name} {volume:0.##}");

    public void ReleaseSource(AudioSource source) => Calls.Add($"release {source.SceneObject.Name}");

    public void ReleaseClip(AudioClip clip) => Calls.Add($"unload {clip.Name}");
}
