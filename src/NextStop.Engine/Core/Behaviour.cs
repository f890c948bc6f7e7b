namespace NextStop.Engine;

/// <summary>
/// A script component: the game's rules live in subclasses.
///
/// Lifecycle, one state machine for every component (the code that drives it is <see cref="Lifecycle"/>):
/// <code>
///   Uncreated --(object first active in a loaded scene)--> OnCreate --> Inactive
///   Inactive  --(object active in hierarchy and enabled)--> OnActivate --> Active [start queued once]
///   Active    --(object or a parent deactivated, or disabled)--> OnDeactivate, owned routines stop --> Inactive
///   any       --(destroyed; takes effect at the end of the frame)--> OnDeactivate if active, OnDestroy --> Destroyed
/// </code>
/// Queued starts run before the physics steps and again before the frame ticks, repeatedly until none is left,
/// so an object activated inside another's OnStart starts in the same pass and before its first tick.
/// Ticks run only for active, enabled, started components, in creation order.
///
/// A scene built by a scene builder runs no calls while it is built. When it replaces the old scene, every
/// active object's components get OnCreate and OnActivate (parents first), and their OnStart runs afterwards,
/// so scene-start calls see every creation call of their scene. An object created at run time in a loaded scene
/// goes through OnCreate and OnActivate as soon as a component is added.
///
/// One frame (see <see cref="World.Frame"/>): input and pointer; physics steps (OnPhysicsTick, world step,
/// OnCollisionEnter, OnTriggerEnter); OnTick; routines resume; OnLateTick; scene loads; render and OnGui; destruction.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Every fixed step of scaled time, before the physics world steps.</summary>
    protected internal virtual void OnPhysicsTick() { }

    /// <summary>Once per frame.</summary>
    protected internal virtual void OnTick() { }

    /// <summary>Once per frame after routines resumed.</summary>
    protected internal virtual void OnLateTick() { }

    /// <summary>A collider entered a trigger volume on this object.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The rigid body on this object began touching another collider (triggers aside).</summary>
    protected internal virtual void OnCollisionEnter(in Collision collision) { }

    /// <summary>Immediate-mode GUI pass, after the scene is rendered.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>
    /// Starts a routine owned by this behaviour. Its first step runs at once, inside this call. Returns a handle
    /// that is not running (and logs) when the owner's object is not active, as nothing could ever resume it.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine routine)
    {
        if (routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => World.Routines.StopOwnedBy(this);
}
