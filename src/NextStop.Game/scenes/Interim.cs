/*
 * Builds plain box buses, a flat ground and bare named objects for the props, with
 * keyboard-independent input feeding each bus. BusFactory assembles a bus whose root carries the
 * physics, the controller and the InterimDriver, which then copies the input actions into the
 * controller on each tick. Route code works on that root and finds the door player among its
 * children.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

// Interim stand-ins until the buses, the town and its props land; replaced file by file.

public static class BusCatalog
{
    /// <summary>
    /// Sizes the controller's bus array, so a stored bus index is clamped to 0..4.
    /// </summary>
    public const int Count = 5;
}

public static class BusFactory
{
    public static SceneObject Build(World w, int index, SceneObject? parent)
    {
        var bus = new SceneObject(w, $"Bus{index}", parent) { Tag = "Player" };
        // The collider sits on this child, and route triggers compare the tag of the collider's
        // own object, so the root's tag alone would not set them off.
        var body = new SceneObject(w, "Body", bus) { Tag = "Player" };
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.5f, 2.6f, 11f);
        // Half the height is 1.3, so the box spans 0.5 to 3.1 above the bus's origin.
        box.Center = new Vector3(0, 1.8f, 0);
        body.AddComponent(new MeshRenderer { Mesh = Mesh.Box(2.5f, 2.6f, 11f), Material = new Material("Bus", Color.FromHex(0xE8B220)) }).SceneObject.Transform.LocalPosition = Vector3.Zero;
        // Body and controller belong on the root: a stop's hold and release look them up there,
        // not in the children.
        var rb = bus.AddComponent<Rigidbody>();
        rb.Mass = 12000;
        rb.KeepAwake = true;
        bus.AddComponent<CarController>();
        bus.AddComponent<InterimDriver>();
        var rain = new SceneObject(w, "Rain", bus);
        rain.AddComponent(ParticleEmitter.Rain());
        rain.SetActive(false);
        var dust = new SceneObject(w, "DustStorm", bus);
        dust.AddComponent(ParticleEmitter.DustStorm());
        dust.SetActive(false);
        // Buses 3 and 4 play their door clips on this player, found by a search of the children.
        new SceneObject(w, "FrontDoor", bus).AddComponent<AnimationPlayer>();
        return bus;
    }

    public static void AddCamera(World w, GameplayScript_Handler gsh)
    {
        var cam = new SceneObject(w, "MainCamera");
        cam.AddComponent(new Camera { Priority = 0 });
    }

    public static void NextCamera(World w)
    {
    }
}

public static class CityBuilder
{
    /// <summary>
    /// Being an iterator, it creates nothing until enumerated; the yielded 1 is the finished share.
    /// </summary>
    public static IEnumerable<float> Build(World w, SceneObject parent)
    {
        var ground = new SceneObject(w, "Ground", parent);
        var c = ground.AddComponent<BoxCollider>();
        c.Size = new Vector3(2000, 1, 2000);
        // Half of the 1 m thickness below zero puts the top face at Y 0; X and Z run from -600 to
        // 1400.
        c.Center = new Vector3(400, -0.5f, 400);
        yield return 1f;
    }
}

public static class Props
{
    public static SceneObject BusShelter(SceneObject parent, Vector3 position, float yawDeg) => Thing(parent, "Shelter", position);
    public static SceneObject Passenger(SceneObject parent, Vector3 position, float yawDeg, int seed) => Thing(parent, "Passenger", position);
    public static SceneObject TollBooth(SceneObject parent, Vector3 position, float yawDeg) => Thing(parent, "Booth", position);
    public static SceneObject TollBarrierArm(SceneObject parent, Vector3 position, float yawDeg, float length) => Thing(parent, "Arm", position);
    public static SceneObject FailZoneMarker(SceneObject parent, Vector3 position, float yawDeg, float width) => Thing(parent, "FailMarker", position);
    public static SceneObject DirectionArrow(SceneObject parent, Vector3 position, float yawDeg) => Thing(parent, "ArrowSign", position);

    private static SceneObject Thing(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(parent.World, name, parent);
        // Set after parenting and in world space, so the parent's own placement does not shift it.
        o.Transform.Position = position;
        return o;
    }
}

public sealed class InterimDriver : Behaviour
{
    protected override void OnTick()
    {
        var car = GetComponent<CarController>()!;
        var i = World.Input;
        // The whole input is replaced each tick, even while a stop holds the bus; the hold works
        // through the controller's ControlEnabled instead.
        car.Input = new VehicleInput
        {
            Steer = i.ActionValue(InputBindings.Steer),
            Throttle = i.ActionValue(InputBindings.Throttle),
            Brake = i.ActionValue(InputBindings.Brake),
        };
    }
}
