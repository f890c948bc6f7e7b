using System.Diagnostics.CodeAnalysis;

namespace NextStop.Engine;

/// <summary>
/// A sound made by code: its name, its generator (a pure function of the sample rate, so the same rate always
/// gives the same samples), whether it repeats seamlessly and whether it is music (long, made on a thread of its
/// own and left out of <see cref="SoundBank.FinishEffects"/>).
/// </summary>
public sealed record SoundPatch(string Name, Func<int, AudioClip> Make)
{
    public bool Loops { get; init; }

    public bool Music { get; init; }
}

/// <summary>
/// A table of <see cref="SoundPatch"/>es, synthesised on first use and cached by name, one by one, side by side
/// or on background threads; the clips are the same whichever way they were made.
/// </summary>
public sealed class SoundBank
{
    public const int DefaultSampleRate = 22050;

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    private readonly Dictionary<string, SoundPatch> _patches = new(StringComparer.Ordinal);

    public SoundBank(IReadOnlyList<SoundPatch> patches, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate out of range.");
        SampleRate = sampleRate;
        foreach (var p in patches)
            if (!_patches.TryAdd(p.Name, p)) throw new ArgumentException($"Two sounds are called '{p.Name}'.", nameof(patches));
        Names = patches.Select(p => p.Name).ToArray();
    }

    /// <summary>The patches' names, in table order.</summary>
    public IReadOnlyList<string> Names { get; }

    public int SampleRate { get; }

    /// <summary>True for the clips made to repeat seamlessly (play them on a looping source).</summary>
    public bool IsLoop(string name) => _patches.TryGetValue(name, out var p) && p.Loops;

    private bool IsMusic(string name) => _patches.TryGetValue(name, out var p) && p.Music;

    /// <summary>The clip of this name, made now if it was not yet (or, when it is being made aside, that clip).</summary>
    public AudioClip Get(string name)
    {
        if (TryGet(name, out var clip)) return clip;
        throw new KeyNotFoundException($"No sound '{name}' in the bank; it has {string.Join(", ", Names)}.");
    }

    public bool TryGet(string name, [NotNullWhen(true)] out AudioClip? clip)
    {
        lock (_clips)
            if (_clips.TryGetValue(name, out clip)) return true;
        clip = Generate(name);
        if (clip == null) return false;
        lock (_clips)
        {
            // Another thread may have made it meanwhile: the first one in stays, so every caller shares one clip.
            if (_clips.TryGetValue(name, out var first)) clip = first;
            else _clips[name] = clip;
        }
        return true;
    }

    /// <summary>
    /// Makes every clip not made yet (for a loading screen) and returns all, in <see cref="Names"/> order. The
    /// generators are independent pure functions, so they run side by side; the samples are the same either way.
    /// </summary>
    public IReadOnlyList<AudioClip> GenerateAll()
    {
        var made = new AudioClip?[Names.Count];
        var existing = new HashSet<string>(StringComparer.Ordinal);
        lock (_clips) existing.UnionWith(_clips.Keys);
        Parallel.For(0, Names.Count, i =>
        {
            if (!existing.Contains(Names[i])) made[i] = Generate(Names[i]);
        });
        var all = new List<AudioClip>(Names.Count);
        lock (_clips)
            for (int i = 0; i < Names.Count; i++)
            {
                if (made[i] is AudioClip clip) _clips.TryAdd(Names[i], clip);
                all.Add(_clips[Names[i]]);
            }
        return all;
    }

    /// <summary>
    /// Starts making every clip not made yet on two background threads, the music loops on one (the menu's
    /// first) and the short sounds on the other, and returns at once: <see cref="Get"/> then hands out clips whose
    /// samples are still being made. Reading one before its thread got to it makes it on the reading thread; reading
    /// one its thread is making waits for it. The samples are the same as when made one by one.
    /// </summary>
    public void MakeAside()
    {
        var music = new List<AsideJob>();
        var others = new List<AsideJob>();
        lock (_clips)
            foreach (var name in Names)
            {
                if (_clips.ContainsKey(name)) continue;
                var job = new AsideJob(this, name);
                _clips[name] = AudioClip.Aside(name, SampleRate, job.Finish);
                (IsMusic(name) ? music : others).Add(job);
            }
        foreach (var jobs in new[] { music, others })
            if (jobs.Count > 0)
                Task.Factory.StartNew(() => { foreach (var j in jobs) j.RunIfWaiting(); }, CancellationToken.None,
                    TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Has every clip but the music loops ready, waiting for the ones still being made aside: a scene about to be
    /// played calls it behind its loading screen, so the first horn or thunder of a drive is not made in a frame of
    /// play, and what a frame of play allocates does not depend on how far the background threads got.
    /// </summary>
    public void FinishEffects()
    {
        foreach (var name in Names)
            if (!IsMusic(name)) _ = Get(name).Samples;
    }

    /// <summary>One clip to make once, by its background thread or by whoever needs it first.</summary>
    private sealed class AsideJob(SoundBank bank, string name)
    {
        private int _claimed;
        private readonly TaskCompletionSource<AudioClip> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void RunIfWaiting()
        {
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
            try
            {
                _done.SetResult(bank.Generate(name) ?? throw new KeyNotFoundException($"No sound '{name}'."));
            }
            catch (Exception e)
            {
                _done.SetException(e);
            }
        }

        public AudioClip Finish()
        {
            RunIfWaiting();
            return _done.Task.GetAwaiter().GetResult();
        }
    }

    /// <summary>A fresh clip of this name at the bank's rate, not cached; null for a name the bank does not know.</summary>
    public AudioClip? Generate(string name) => _patches.TryGetValue(name, out var p) ? p.Make(SampleRate) : null;
}
