using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// A throwaway physics world run once per process on a worker, while a menu is up: otherwise the first level
/// pays, in its first physics steps behind the loading screen, for the runtime's first use of the simulation's
/// code (what the ahead-of-time images cannot hold, type loads, first calls into the native helpers) on top of
/// adding its 1,500 static bodies. The world is its own: nothing of it reaches the game's.
/// </summary>
public static class PhysicsWarmup
{
    private static readonly Lazy<Task<Result>> Started = new(() => Task.Run(Run));

    /// <summary>What the warm-up went through, so that a test can tell it really simulated.</summary>
    public readonly record struct Result(int StaticBodies, int Steps, float BusHeight, float BoxHeight, int TriggerEntries, bool RayHit, bool SphereHit);

    /// <summary>Starts the warm-up on the thread pool the first time; later calls return the same task.</summary>
    public static Task<Result> Begin() => Started.Value;

    /// <summary>
    /// The warm-up, on the calling thread: a grid of static boxes, cylinders and spheres on a ground, a bus
    /// driving off and a box dropped beside it, a trigger in the bus's way, ray and sphere casts.
    /// </summary>
    public static Result Run()
    {
        using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
        var w = host.World;
        var ground = new SceneObject(w, "Ground");
        var g = ground.AddComponent<BoxCollider>();
        g.Size = new Vector3(400f, 1f, 400f);
        g.Center = new Vector3(0f, -0.5f, 0f);
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
            {
                var o = new SceneObject(w, "Block");
                o.Transform.Position = new Vector3(-100f + i * 10f, 2f, 20f + j * 8f);
                switch ((i + j) % 5)
                {
                    case 3:
                        var cy = o.AddComponent<CylinderCollider>();
                        cy.Radius = 0.3f;
                        cy.Height = 4f;
                        break;
                    case 4:
                        o.AddComponent<SphereCollider>().Radius = 0.6f;
                        break;
                    default:
                        o.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 5f);
                        break;
                }
            }
        var gate = new SceneObject(w, "Gate");
        gate.Transform.Position = new Vector3(0f, 1.5f, 5f);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(8f, 3f, 1f);
        trigger.IsTrigger = true;
        var entries = gate.AddComponent<EntryCounter>();

        var bus = new SceneObject(w, "Bus");
        var body = bus.AddComponent<BoxCollider>();
        body.Size = new Vector3(2.5f, 2.9f, 12f);
        body.Center = new Vector3(0f, 1.85f, 0f);
        bus.AddComponent<Rigidbody>();
        var car = bus.AddComponent<CarController>();
        car.Input = new VehicleInput { Throttle = 1f };

        var box = new SceneObject(w, "Box");
        box.Transform.Position = new Vector3(6f, 3f, 0f);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        box.AddComponent<Rigidbody>().KeepAwake = true;

        const int steps = 90;
        host.Step(steps);
        bool ray = w.Physics.Raycast(new Vector3(-100f, 10f, 20f), -Vector3.UnitY, 20f, out _);
        bool sphere = w.Physics.SphereCast(new Vector3(-100f, 10f, 20f), 0.5f, -Vector3.UnitY, 20f, out _);
        var result = new Result(w.Physics.StaticBodyCount, steps, bus.Transform.Position.Y, box.Transform.Position.Y, entries.Count, ray, sphere);
        w.Shutdown();
        return result;
    }

    private sealed class EntryCounter : Behaviour
    {
        public int Count;

        protected internal override void OnTriggerEnter(Collider other) => Count++;
    }
}
