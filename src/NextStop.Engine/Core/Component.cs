namespace NextStop.Engine;

/// <summary>
/// Something attached to a scene object. Every component follows the lifecycle documented on
/// <see cref="Behaviour"/>; plain components simply have nothing to do in the per-frame ticks.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal LifeState State;
    internal bool Started;
    internal bool StartQueued;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public World World => SceneObject.World;

    public Transform Transform => SceneObject.Transform;

    public string Tag => SceneObject.Tag;

    /// <summary>False once destroyed (with its object or on its own). Use it to test a stored reference.</summary>
    public bool IsAlive => State != LifeState.Destroyed;

    /// <summary>True when this component and its object take part in the frame.</summary>
    public bool IsActiveAndEnabled => _enabled && State == LifeState.Active;

    /// <summary>A disabled component keeps its state but gets no activation, start or tick calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True for a live reference: not null and not destroyed.</summary>
    public static bool Alive(Component? c) => c != null && c.IsAlive;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Creation: once, when the object is first active in a loaded scene (all fields are set by then).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>The component became active and enabled.</summary>
    protected internal virtual void OnActivate() { }

    /// <summary>The component stopped being active and enabled.</summary>
    protected internal virtual void OnDeactivate() { }

    /// <summary>Scene start: once, before the component's first physics or frame tick.</summary>
    protected internal virtual void OnStart() { }

    protected internal virtual void OnDestroy() { }
}

internal enum LifeState
{
    /// <summary>Attached, but the object has not yet been active in a loaded scene.</summary>
    Uncreated,
    /// <summary>Created; object inactive or component not taking part.</summary>
    Inactive,
    /// <summary>Created and active in hierarchy; ticks when enabled and started.</summary>
    Active,
    Destroyed,
}
