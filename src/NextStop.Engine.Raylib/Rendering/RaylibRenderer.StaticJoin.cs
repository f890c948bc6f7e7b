namespace NextStop.Engine.Raylib;

// The join of the static renderers into world-space batches, on a worker while a cover hides the scene.
public sealed unsafe partial class RaylibRenderer
{
    // The static join while a cover hides the scene: on a worker over a snapshot, then uploaded a few batches a frame.
    private Task<Joined>? _joining;
    private int _joiningVersion = -1;
    private int _seenVersion = -1;
    private int _uploaded;
    private readonly List<Batch> _staged = new();

    // The joiner's streams and scratch are kept from one load to the next; one is lent to each join and comes
    // back when the join's uploads are done (a join dropped while its worker still runs keeps its joiner).
    private StaticJoiner? _spareJoiner;

    /// <summary>A join's result: the joiner holding its batches (none if it failed) and the renderers drawn one by one.</summary>
    private sealed record Joined(StaticJoiner? Joiner, List<MeshRenderer> Loose);

    /// <summary>
    /// One step of a join under a cover: once the static renderers have stood still for a frame (a load's starts
    /// show more of them), a worker joins a snapshot of them; its batches are then uploaded within the frame's
    /// budget and replace the old ones only when all are up. A change meanwhile starts over.
    /// </summary>
    private void JoinBehindCover()
    {
        int version = World.Rendering.StaticVersion;
        if (_joining == null || _joiningVersion != version)
        {
            if (_seenVersion != version)
            {
                _seenVersion = version;
                return;
            }
            DropStaged();
            var (renderers, parts) = TakeSnapshot();
            var joiner = TakeJoiner();
            _joiningVersion = version;
            _joining = Task.Run(() => Join(joiner, renderers, parts));
            return;
        }
        if (!_joining.IsCompleted) return;
        if (UploadStaged(all: false)) InstallJoin(version);

    }

    /// <summary>Joins and uploads now, taking over a worker's join of the same renderers if one is under way.</summary>
    private void JoinNow()
    {
        int version = World.Rendering.StaticVersion;
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        if (_joining is { IsCompleted: false } && _joiningVersion == version)
        {
            ((IAsyncResult)_joining).AsyncWaitHandle.WaitOne();
            profile?.Add(FramePhase.StaticJoin, t);
        }
        if (_joining == null || _joiningVersion != version)
        {
            DropStaged();
            var (renderers, parts) = TakeSnapshot();
            _joiningVersion = version;
            _joining = Task.FromResult(Join(TakeJoiner(), renderers, parts));
            profile?.Add(FramePhase.StaticJoin, t);
        }
        UploadStaged(all: true);
        InstallJoin(version);
    }

    private (MeshRenderer[] Renderers, StaticPart[] Parts) TakeSnapshot()
    {
        var renderers = World.Rendering.StaticRenderers.ToArray();
        return (renderers, StaticBatcher.Snapshot(renderers));
    }

    private StaticJoiner TakeJoiner()
    {
        var joiner = _spareJoiner ?? new StaticJoiner();
        _spareJoiner = null;
        return joiner;
    }

    private static Joined Join(StaticJoiner joiner, MeshRenderer[] renderers, StaticPart[] parts)
    {
        var loose = new List<int>();
        joiner.Join(parts, loose);
        var looseRenderers = new List<MeshRenderer>(loose.Count);
        foreach (int i in loose) looseRenderers.Add(renderers[i]);
        return new Joined(joiner, looseRenderers);
    }

    /// <summary>Uploads the finished join's batches, within the budget unless all are asked for; true when done.</summary>
    private bool UploadStaged(bool all)
    {
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        Joined joined;
        try
        {
            joined = _joining!.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Drawn one by one rather than not at all.
            World.Log.Info($"The static join failed; its renderers are drawn one by one: {e}");
            joined = new Joined(null, World.Rendering.StaticRenderers.ToList());
            _joining = Task.FromResult(joined);
        }
        var joiner = joined.Joiner;
        int count = joiner?.Batches.Count ?? 0;
        while (_uploaded < count && (all || HasTime))
        {
            var b = joiner!.Batches[_uploaded++];
            var mesh = GpuMesh.Upload(joiner.Positions(b), joiner.Normals(b), joiner.TexCoords(b), joiner.Colors(b), joiner.Indices(b), b.Bounds);
            _staged.Add(new Batch { Mesh = mesh, Material = b.Material, Groups = b.Groups });
        }
        profile?.Add(FramePhase.Uploads, t);
        return _uploaded == count;
    }

    private void InstallJoin(int version)
    {
        var joined = _joining!.Result;
        ReleaseBatches();
        // The shadows were baked from the old batches.
        _shadows.ForgetTown();
        _batches.AddRange(_staged);
        _staged.Clear();
        _looseStatic.AddRange(joined.Loose);
        // Everything of the joiner's is on the GPU now; the groups the frame reads are the batches' own.
        _spareJoiner = joined.Joiner ?? _spareJoiner;
        _joining = null;
        _uploaded = 0;
        _mergedVersion = version;
        int groups = 0, most = 0;
        foreach (var b in _batches)
        {
            b.GroupBase = groups;
            groups += b.Groups.Length;
            most = Math.Max(most, b.Groups.Length);
        }
        if (_batchOrder.Length < _batches.Count)
        {
            _batchOrder = new int[_batches.Count];
            _batchDepth = new float[_batches.Count];
            _batchFirst = new int[_batches.Count];
            _batchVisible = new int[_batches.Count];
        }
        if (_groupOrder.Length < groups)
        {
            _groupOrder = new int[groups];
            _groupDepth = new float[groups];
            _groupSkip = new int[groups];
            _groupShadow = new byte[groups];
        }
        if (_rangeFirst.Length < most)
        {
            _rangeFirst = new int[most];
            _rangeCount = new int[most];
        }
    }

    /// <summary>Frees the batches of a join that will not be installed.</summary>
    private void DropStaged()
    {
        foreach (var b in _staged) b.Mesh.Dispose();
        _staged.Clear();
        _uploaded = 0;
        if (_joining is { IsCompletedSuccessfully: true } done && done.Result.Joiner != null) _spareJoiner = done.Result.Joiner;
        _joining = null;
    }

    /// <summary>The joined batches of the scene that goes, and any join of it still under way.</summary>
    private void ReleaseBatches()
    {
        foreach (var b in _batches) b.Mesh.Dispose();
        _batches.Clear();
        _looseStatic.Clear();
        _mergedVersion = -1;
        _currentMaterial = null;
        _currentPass = null;
    }
}
