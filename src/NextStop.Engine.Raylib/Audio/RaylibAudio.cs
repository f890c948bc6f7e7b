/*
 * Turns the audio model's calls into raylib voices and keeps track of what each source and clip
 * owns on the device. Play gives a source one lasting voice, while PlayOneShot adds short-lived
 * aliases beside it; both draw on clip data that is made on first use and shared. OnLateUpdate has
 * to run regularly, because it feeds the streams, restarts looping sounds and clears finished
 * one-shots. Voices and one-shots read the clip's memory, so they are always freed before it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Plays the audio model through raylib. Each clip is uploaded once: short clips as a sound (sources play
/// aliases of it, so two sources can play one clip at different volumes), looping or long clips as WAV bytes
/// in native memory that each source streams from as music. Without a sound device everything here does
/// nothing, after one log line; the model keeps working on its own.
/// </summary>
public sealed unsafe class RaylibAudio : WorldSystem, IAudioOutput
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    public const double StreamAboveSeconds = 10.0;

    /// <summary>Frames per half of a stream's double buffer; room for a slow frame or two.</summary>
    private const int StreamBufferFrames = 4096;

    /// <summary>
    /// At this many, a new one-shot pushes out the oldest.
    /// </summary>
    private const int MaxOneShots = 32;

    /// <summary>
    /// One entry per clip, kept until ReleaseClip or shutdown.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> _clips = new();
    /// <summary>
    /// At most one voice per source, kept after Stop so that the next Play of the same clip can
    /// reuse it.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// In order of starting: new ones go at the end, so index 0 is the oldest.
    /// </summary>
    private readonly List<OneShotVoice> _oneShots = new();
    // Sources the world's pause holds: their voices and one-shots stay paused whatever else asks.
    private readonly HashSet<AudioSource> _held = new();
    /// <summary>
    /// False when the device did not open and again after shutdown; the calls that reach the device
    /// check it first.
    /// </summary>
    private bool _open;

    /// <summary>
    /// Holds either form of a clip, or both when it is played as a stream and as a sound. Each form
    /// is made the first time it is needed.
    /// </summary>
    private sealed class ClipData
    {
        public Sound Sound;
        public bool HasSound;
        /// <summary>
        /// Native memory owned by this entry and freed in FreeClip; the clip's streams all read
        /// from it.
        /// </summary>
        public byte* Wav;
        public int WavSize;
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool IsMusic;
        /// <summary>
        /// An alias that shares the samples of ClipData.Sound, with its own volume, pitch and
        /// position.
        /// </summary>
        public Sound Sound;
        public Music Music;
        /// <summary>
        /// Acted on in OnLateUpdate for sounds only; music loops through its own Looping flag.
        /// </summary>
        public bool Loop;
        /// <summary>
        /// Stays true through a pause or a hold, and goes false on Stop or when the end is reached.
        /// </summary>
        public bool Playing;
        /// <summary>
        /// Set only by the source's own Pause. A hold is kept apart in _held, so that ending one
        /// does not end the other.
        /// </summary>
        public bool Paused;
    }

    private struct OneShotVoice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public Sound Alias;
        /// <summary>
        /// The one-shot's own share of the source's volume, so that SetVolume can rescale it while
        /// it plays.
        /// </summary>
        public float Scale;
    }

    public RaylibAudio(World world) : base(world)
    {
        // A machine without sound makes raylib and ALSA complain many times; the one line below says it all.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        // Muting has to come before the device is probed, and the handler is given back only if it
        // was really replaced.
        bool muted = AlsaErrorSilencer.Mute();
        RL.InitAudioDevice();
        _open = RL.IsAudioDeviceReady();
        if (muted) AlsaErrorSilencer.Restore();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!_open)
        {
            world.Log.Info("Audio: no sound device could be opened; the game runs silent.");
            return;
        }
        // The size applies to streams created from now on, so it is set before any music is
        // loaded.
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    /// <summary>True while a sound device plays what the model asks for.</summary>
    public bool DeviceReady => _open;

    /// <summary>Clips uploaded to the device.</summary>
    public int UploadedClips => _clips.Count;

    /// <summary>Sources holding a device voice.</summary>
    public int Voices => _voices.Count;

    public int OneShotVoices => _oneShots.Count;

    public override int Order => 100;

    public void SetMasterVolume(float volume)
    {
        if (_open) RL.SetMasterVolume(volume);
    }

    /// <summary>
    /// Starts the clip from its beginning, even if the source is already playing it. A start does
    /// not look at _held, so under the world's pause the caller has to call Hold again afterwards.
    /// </summary>
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume, float pitch)
    {
        if (!_open || clip.FrameCount == 0) return;
        // A looping 2-second clip streams, as does a 12-second clip played once; a 2-second clip
        // played once is a sound.
        bool music = loop || clip.Length > StreamAboveSeconds;
        // A voice is tied to one clip and one kind, so a change of either means a new voice.
        if (_voices.TryGetValue(source, out var v) && (!ReferenceEquals(v.Clip, clip) || v.IsMusic != music))
        {
            FreeVoice(v);
            _voices.Remove(source);
            v = null;
        }
        if (v == null)
        {
            v = CreateVoice(clip, music);
            // A failed voice is not stored, so the next Play tries again.
            if (v == null) return;
            _voices[source] = v;
        }
        v.Loop = loop;
        v.Playing = true;
        v.Paused = false;
        if (v.IsMusic)
        {
            // Voice is a class, so this changes the stored Music struct and not a copy.
            v.Music.Looping = loop;
            // Stopping rewinds the stream; without it a replay would go on from the old position.
            RL.StopMusicStream(v.Music);
            RL.SetMusicVolume(v.Music, volume);
            RL.SetMusicPitch(v.Music, pitch);
            RL.PlayMusicStream(v.Music);
            // Fills the buffers now instead of waiting for the next late update.
            RL.UpdateMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.SetSoundVolume(v.Sound, volume);
            RL.SetSoundPitch(v.Sound, pitch);
            RL.PlaySound(v.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_open) return;
        // A stopped source starts afresh: the model holds it again if it plays under the pause.
        _held.Remove(source);
        if (_voices.TryGetValue(source, out var v))
        {
            v.Playing = false;
            v.Paused = false;
            if (v.IsMusic) RL.StopMusicStream(v.Music);
            else RL.StopSound(v.Sound);
        }
        // Runs backwards because FreeOneShot removes the entry and shifts those after it.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Source, source)) FreeOneShot(i);
    }

    /// <summary>
    /// Pauses the source's voice only; its one-shots play on.
    /// </summary>
    public void Pause(AudioSource source)
    {
        if (!_open || !_voices.TryGetValue(source, out var v) || !v.Playing) return;
        v.Paused = true;
        if (v.IsMusic) RL.PauseMusicStream(v.Music);
        else RL.PauseSound(v.Sound);
    }

    public void Resume(AudioSource source)
    {
        if (!_open || !_voices.TryGetValue(source, out var v) || !v.Paused) return;
        v.Paused = false;
        // Under a hold only the flag is cleared, and the sound comes back when the hold ends:
        // after Pause, Hold, Resume the voice is still silent until Hold is called with false.
        if (_held.Contains(source)) return;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music);
        else RL.ResumeSound(v.Sound);
    }

    public void Hold(AudioSource source, bool held)
    {
        if (!_open) return;
        // Holding again is allowed and also pauses whatever started since; releasing a source that
        // was not held does nothing.
        if (held) _held.Add(source);
        else if (!_held.Remove(source)) return;
        // A voice the source paused itself is left alone, so ending the hold does not start it.
        if (_voices.TryGetValue(source, out var v) && v.Playing && !v.Paused)
        {
            if (v.IsMusic)
            {
                if (held) RL.PauseMusicStream(v.Music);
                else RL.ResumeMusicStream(v.Music);
            }
            else if (held) RL.PauseSound(v.Sound);
            else RL.ResumeSound(v.Sound);
        }
        foreach (var s in _oneShots)
        {
            if (!ReferenceEquals(s.Source, source)) continue;
            if (held) RL.PauseSound(s.Alias);
            else RL.ResumeSound(s.Alias);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_open) return;
        if (_voices.TryGetValue(source, out var v))
        {
            if (v.IsMusic) RL.SetMusicVolume(v.Music, volume);
            else RL.SetSoundVolume(v.Sound, volume);
        }
        // A one-shot started at 0.4 under a source volume of 0.8 has scale 0.5; when the source
        // goes to 0.6 it is set to 0.3.
        for (int i = 0; i < _oneShots.Count; i++)
            if (ReferenceEquals(_oneShots[i].Source, source)) RL.SetSoundVolume(_oneShots[i].Alias, volume * _oneShots[i].Scale);
    }

    /// <summary>
    /// One-shots keep the pitch they started with.
    /// </summary>
    public void SetPitch(AudioSource source, float pitch)
    {
        if (!_open || !_voices.TryGetValue(source, out var v)) return;
        if (v.IsMusic) RL.SetMusicPitch(v.Music, pitch);
        else RL.SetSoundPitch(v.Sound, pitch);
    }

    /// <summary>
    /// The voice keeps its kind: a sound made looping is restarted by OnLateUpdate, and becomes a
    /// stream only at the next Play.
    /// </summary>
    public void SetLoop(AudioSource source, bool loop)
    {
        if (!_open || !_voices.TryGetValue(source, out var v)) return;
        v.Loop = loop;
        if (v.IsMusic) v.Music.Looping = loop;
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        if (!_open || clip.FrameCount == 0) return;
        var data = Upload(clip);
        // One-shots always use the sound form, so even a clip long enough to stream is uploaded
        // whole here.
        if (!EnsureSound(clip, data)) return;
        if (_oneShots.Count >= MaxOneShots) FreeOneShot(0);
        var alias = RL.LoadSoundAlias(data.Sound);
        float sourceVolume = source.MixVolume;
        // The check avoids dividing by zero when the source is silent.
        float scale = sourceVolume > 0 ? volume / sourceVolume : 0f;
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        _oneShots.Add(new OneShotVoice { Source = source, Clip = clip, Alias = alias, Scale = scale });
    }

    /// <summary>
    /// Unlike Stop, this gives up the voice as well; the clip's data stays for other sources.
    /// </summary>
    public void ReleaseSource(AudioSource source)
    {
        if (!_open) return;
        _held.Remove(source);
        if (_voices.Remove(source, out var v)) FreeVoice(v);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Source, source)) FreeOneShot(i);
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (!_open) return;
        // Aliases and streams read the clip's data: free them first.
        RemoveVoicesOf(clip);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Clip, clip)) FreeOneShot(i);
        if (_clips.Remove(clip, out var data)) FreeClip(data);
    }

    /// <summary>Feeds the streams and restarts looping sounds; frees finished one-shots.</summary>
    protected override void OnLateUpdate()
    {
        if (!_open) return;
        foreach (var (source, v) in _voices)
        {
            // raylib reports a paused stream or sound as not playing, so without this check a held
            // voice would be taken for finished and the end of the hold would not resume it.
            if (!v.Playing || v.Paused || _held.Contains(source)) continue;
            if (v.IsMusic)
            {
                if (RL.IsMusicStreamPlaying(v.Music)) RL.UpdateMusicStream(v.Music);
                else v.Playing = false;
            }
            else if (!RL.IsSoundPlaying(v.Sound))
            {
                // A sound made looping after it started goes round by restarting.
                if (v.Loop) RL.PlaySound(v.Sound);
                else v.Playing = false;
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!RL.IsSoundPlaying(_oneShots[i].Alias) && !_held.Contains(_oneShots[i].Source)) FreeOneShot(i);
    }

    protected override void OnShutdown()
    {
        if (!_open) return;
        // Aliases and streams go first, then the clip data they read, and the device last.
        for (int i = _oneShots.Count - 1; i >= 0; i--) FreeOneShot(i);
        foreach (var v in _voices.Values) FreeVoice(v);
        _voices.Clear();
        _held.Clear();
        foreach (var d in _clips.Values) FreeClip(d);
        _clips.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }

    private void RemoveVoicesOf(AudioClip clip)
    {
        // Matching sources are gathered first and removed after the walk; the list is made only
        // when there is a match.
        List<AudioSource>? gone = null;
        foreach (var (source, v) in _voices)
            if (ReferenceEquals(v.Clip, clip)) (gone ??= new()).Add(source);
        if (gone == null) return;
        foreach (var s in gone)
            if (_voices.Remove(s, out var v)) FreeVoice(v);
    }

    /// <summary>
    /// Returns null when the device cannot take the clip, which is logged once per clip name.
    /// </summary>
    private Voice? CreateVoice(AudioClip clip, bool music)
    {
        var data = Upload(clip);
        if (music)
        {
            var m = LoadMusic(clip, data);
            if (!RL.IsMusicValid(m))
            {
                World.Log.Once($"audio-music:{clip.Name}", $"Audio: clip '{clip.Name}' could not be opened as a stream.");
                return null;
            }
            return new Voice { Clip = clip, IsMusic = true, Music = m };
        }
        if (!EnsureSound(clip, data)) return null;
        return new Voice { Clip = clip, Sound = RL.LoadSoundAlias(data.Sound) };
    }

    /// <summary>
    /// Finds or adds the clip's entry but sends nothing to the device; EnsureSound and LoadMusic
    /// fill it in.
    /// </summary>
    private ClipData Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData();
        _clips[clip] = data;
        return data;
    }

    private bool EnsureSound(AudioClip clip, ClipData data)
    {
        if (data.HasSound) return true;
        // Pinned for the length of the upload. The samples are 32-bit floats, which SampleSize has
        // to match.
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                // raylib reads this field as the frame count.
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // The sound copies the samples into the device's format; the managed array may move afterwards.
            data.Sound = RL.LoadSoundFromWave(wave);
        }
        data.HasSound = RL.IsSoundValid(data.Sound);
        if (!data.HasSound) World.Log.Once($"audio-sound:{clip.Name}", $"Audio: clip '{clip.Name}' could not be uploaded.");
        return data.HasSound;
    }

    /// <summary>
    /// Encodes the WAV bytes on the first call only; each call then opens a separate stream over
    /// them, so sources keep their own positions.
    /// </summary>
    private static Music LoadMusic(AudioClip clip, ClipData data)
    {
        if (data.Wav == null)
        {
            // The stream decodes from this memory for as long as it lives, so it must not be managed memory.
            int size = WavFile.EncodedSize(clip);
            data.Wav = (byte*)NativeMemory.Alloc((nuint)size);
            data.WavSize = size;
            WavFile.Encode(clip, new Span<byte>(data.Wav, size));
        }
        // raylib reads the type as a C string, hence the explicit zero at the end.
        ReadOnlySpan<byte> type = ".wav\0"u8;
        fixed (byte* t = type)
            return RL.LoadMusicStreamFromMemory((sbyte*)t, data.Wav, data.WavSize);
    }

    /// <summary>
    /// Frees the device side only: the caller takes the voice out of _voices, and the clip's shared
    /// data stays.
    /// </summary>
    private static void FreeVoice(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
        v.Playing = false;
    }

    private void FreeOneShot(int index)
    {
        var s = _oneShots[index];
        RL.StopSound(s.Alias);
        RL.UnloadSoundAlias(s.Alias);
        _oneShots.RemoveAt(index);
    }

    /// <summary>
    /// Call only once no alias or stream of the clip is left. Clearing the fields makes a second
    /// call harmless.
    /// </summary>
    private static void FreeClip(ClipData data)
    {
        if (data.HasSound) RL.UnloadSound(data.Sound);
        data.HasSound = false;
        if (data.Wav != null) NativeMemory.Free(data.Wav);
        data.Wav = null;
    }
}
