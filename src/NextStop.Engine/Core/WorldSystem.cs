namespace NextStop.Engine;

/// <summary>
/// An engine service that takes part in the frame (input, UI, physics, audio, rendering). The world calls the
/// hooks of its systems in ascending <see cref="Order"/> at the stages of <see cref="World.Frame"/>.
/// </summary>
public abstract class WorldSystem
{
    protected WorldSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Lower runs first within a stage.</summary>
    public virtual int Order => 0;

    /// <summary>Stage 1: after the backend delivered this frame's input.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>Stage 2: after the physics ticks of one fixed step; steps the simulation.</summary>
    protected internal virtual void OnPhysicsStep(float dt) { }

    /// <summary>Stage 2: after the simulation stepped; trigger events are delivered here.</summary>
    protected internal virtual void OnAfterPhysicsStep() { }

    /// <summary>After the late ticks, before scene loads.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Stage 7, before the GUI pass.</summary>
    protected internal virtual void OnRender() { }

    /// <summary>Stage 7, after the GUI pass.</summary>
    protected internal virtual void OnAfterGui() { }

    protected internal virtual void OnSceneUnloaded(Scene scene) { }

    protected internal virtual void OnSceneLoaded(Scene scene) { }

    /// <summary>An asynchronous load's builder has finished: the scene replaces the active one next frame.</summary>
    protected internal virtual void OnSceneBuilt(Scene scene) { }

    /// <summary>
    /// After <see cref="OnSceneBuilt"/>, once a frame until every system says yes (or a few frames have passed):
    /// whether what the scene's first frame needs from this system is ready, so that the swap does not wait for it.
    /// </summary>
    protected internal virtual bool ReadyFor(Scene scene) => true;

    /// <summary>The world is shutting down: free native resources.</summary>
    protected internal virtual void OnShutdown() { }
}
