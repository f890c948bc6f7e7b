namespace NextStop.Engine;

/// <summary>
/// Where the audio model sends what should be heard. The desktop backend implements it with a sound device;
/// without one (headless, tests, a machine without sound) the model runs alone and keeps its state.
/// Volumes handed over here are the source's own times its gain (one-shot scale included); the master volume comes separately.
/// </summary>
public interface IAudioOutput
{
    void SetMasterVolume(float volume);

    /// <summary>Starts the clip from its beginning on the source, cutting whatever the source played.</summary>
    void Play(AudioSource source, AudioClip clip, bool loop, float volume, float pitch);

    /// <summary>Stops the source's clip and its one-shots.</summary>
    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>
    /// Holds (or lets go of) everything the source sounds, its clip and its one-shots, apart from its own
    /// pause: the world's pause. A held source started again stays held until let go.
    /// </summary>
    void Hold(AudioSource source, bool held);

    void SetVolume(AudioSource source, float volume);

    void SetPitch(AudioSource source, float pitch);

    void SetLoop(AudioSource source, bool loop);

    /// <summary>Plays the clip once over whatever the source is playing.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch);

    /// <summary>The source is gone: free what it holds.</summary>
    void ReleaseSource(AudioSource source);

    /// <summary>The clip will not play again: free its uploaded samples.</summary>
    void ReleaseClip(AudioClip clip);
}
