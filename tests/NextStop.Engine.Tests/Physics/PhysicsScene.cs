/*
 * Sets up a headless world for the physics tests and steps it by hand, so a test decides exactly
 * how much simulated time passes. The builders create scene objects in that world and return them,
 * or the bus's controller, for the test to adjust before stepping. Two small behaviours go on such
 * objects: one records trigger entries, the other pushes a body on each physics tick. The scene
 * owns its host, so a test must dispose it.
 */
using System.Numerics;

namespace NextStop.Engine.Tests;

/// <summary>A headless world stepped one physics step per frame, with builders for boxes, ground and a bus.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// A frame lasts one fixed step, which is what lets Steps count frames as physics steps.
    /// </summary>
    public PhysicsScene() => Host = new HeadlessHost(frameDuration: GameTime.FixedStep);

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PhysicsWorld Physics => World.Physics;

    public void Steps(int n) => Host.Step(n);

    /// <summary>
    /// Rounds rather than truncates, so a quotient a hair below a whole number does not lose a
    /// step.
    /// </summary>
    public void Seconds(double s) => Host.Step((int)Math.Round(s / GameTime.FixedStep));

    /// <summary>
    /// Static because it gets a collider but no Rigidbody.
    /// </summary>
    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(World, name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public SceneObject DynamicBox(string name, Vector3 position, Vector3 size, float mass = 100f, bool kinematic = false)
    {
        var o = new SceneObject(World, name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.KeepAwake = true;
        return o;
    }

    /// <summary>A wide ground plane through the origin, sloping down along +Z by the given percentage.</summary>
    public SceneObject Ground(float slopePercent = 0f)
    {
        var o = new SceneObject(World, "Ground");
        o.Transform.Rotation = SlopeRotation(slopePercent);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(600f, 1f, 6000f);
        // The box is 1 thick and its centre sits 0.5 down, so its top face passes through the
        // origin and the slope pivots there.
        c.Center = new Vector3(0f, -0.5f, 0f);
        return o;
    }

    /// <summary>
    /// A positive turn about X tips +Z downwards: 10 percent gives atan(0.1), about 5.7 degrees, a
    /// drop of 1 m for 10 m along the level.
    /// </summary>
    public static Quaternion SlopeRotation(float slopePercent) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan(slopePercent / 100f));

    public CarController Bus(Vector3 position, Quaternion rotation, VehicleSpec? spec = null)
    {
        var o = new SceneObject(World, "Bus") { Tag = "Player" };
        o.Transform.SetPositionAndRotation(position, rotation);
        var body = o.AddComponent<BoxCollider>();
        body.Size = new Vector3(2.5f, 2.9f, 12f);
        // The body box runs from 0.4 to 3.3 above the object's origin, which leaves a gap beneath
        // it for the wheels.
        body.Center = new Vector3(0f, 1.85f, 0f);
        o.AddComponent<Rigidbody>();
        var car = o.AddComponent<CarController>();
        if (spec != null) car.Spec = spec;
        return car;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts trigger entries on its object.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    public List<Collider> Entered { get; } = new();

    public bool DeactivateOnEnter { get; set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Recorded before deactivating, so the entry that switches the object off is still
        // counted.
        Entered.Add(other);
        if (DeactivateOnEnter) SceneObject.SetActive(false);
    }
}

/// <summary>Pushes its rigid body with a constant force every physics tick.</summary>
internal sealed class ConstantForce : Behaviour
{
    public Vector3 Force { get; set; }

    /// <summary>
    /// Needs a Rigidbody on the same object; without one the tick throws.
    /// </summary>
    protected internal override void OnPhysicsTick() => GetComponent<Rigidbody>()!.AddForce(Force);
}
