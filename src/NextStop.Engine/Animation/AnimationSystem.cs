namespace NextStop.Engine;

/// <summary>Something the animation system samples every frame.</summary>
internal interface IAnimated
{
    /// <summary>True while listed in the system.</summary>
    bool Listed { get; set; }

    void Advance(float dt, long frame);
}

/// <summary>
/// Samples every active animation player and animator once per frame, after the late ticks, in scaled time:
/// a paused game (time scale near 0) freezes its animations.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<IAnimated> _items = new();
    private bool _dirty;

    internal AnimationSystem(World world) : base(world) { }

    /// <summary>Active players and animators being sampled.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var i in _items) if (i.Listed) n++;
            return n;
        }
    }

    internal void Add(IAnimated item)
    {
        if (item.Listed) return;
        item.Listed = true;
        // Still in the list when it was removed and added back within one frame.
        if (!_items.ContainsSame(item)) _items.Add(item);
    }

    internal void Remove(IAnimated item)
    {
        if (!item.Listed) return;
        item.Listed = false;
        _dirty = true;
    }

    protected internal override void OnLateUpdate()
    {
        if (_dirty)
        {
            _dirty = false;
            _items.RemoveAll(static i => !i.Listed);
        }
        float dt = World.Time.DeltaTime;
        long frame = World.Time.FrameCount;
        // Removals during the walk only clear the flag, so indexes stay put; items added now wait a frame.
        int n = _items.Count;
        for (int i = 0; i < n; i++)
        {
            var item = _items[i];
            if (item.Listed) item.Advance(dt, frame);
        }
    }
}
