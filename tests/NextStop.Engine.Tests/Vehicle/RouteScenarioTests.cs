/*
 * Plays a stop and a toll barrier through the physics with two small trigger behaviours written
 * here. The bus drives along +Z into the stop at 40, where HoldingStop turns and freezes it and
 * starts a routine that frees it 8 seconds later. It then passes the toll trigger at 110, which
 * switches off the barrier's collider at 120, and has to reach 140. The test steers by feeding
 * input to the harness and reads the behaviours' public fields.
 */
using System.Numerics;

namespace NextStop.Engine.Tests;

/// <summary>What the route scripts do to the bus, played through the physics: a stop and a toll barrier.</summary>
public class RouteScenarioTests
{
    /// <summary>Holds the bus for a while: turns it to the stop's heading, freezes it, disarms itself.</summary>
    private sealed class HoldingStop : Behaviour
    {
        public CarController Bus = null!;
        public int Entries;
        public bool Holding;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.Tag != "Player") return;
            Entries++;
            // Only the rotation is set; the bus stays where it entered the trigger.
            Bus.Transform.Rotation = Transform.Rotation;
            Bus.ControlEnabled = false;
            Bus.GetComponent<Rigidbody>()!.IsKinematic = true;
            Bus.FuelEnabled = false;
            // Only the collider goes off, not the object, so the routine started next keeps
            // running while the bus, still inside the box, cannot enter again.
            GetComponent<BoxCollider>()!.Enabled = false;
            StartRoutine(Release());
        }

        private IEnumerator<Wait> Release()
        {
            Holding = true;
            // Runs in game time on the stop itself; the three switches changed on entry are put
            // back together afterwards.
            yield return Wait.ForSeconds(8f);
            Bus.ControlEnabled = true;
            Bus.GetComponent<Rigidbody>()!.IsKinematic = false;
            Bus.FuelEnabled = true;
            Holding = false;
        }
    }

    /// <summary>Opens the barrier: switches its collider off.</summary>
    private sealed class Toll : Behaviour
    {
        public BoxCollider Barrier = null!;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.Tag == "Player") Barrier.Enabled = false;
        }
    }

    [Fact]
    public void The_bus_is_held_at_a_stop_turned_to_its_heading_then_drives_on_through_an_opened_barrier()
    {
        using var h = new BusHarness();
        var stopObject = h.Scene.StaticBox("Stop", new Vector3(0f, 2f, 40f), new Vector3(8f, 4f, 3f), trigger: true);
        // About 2.9 degrees off the bus's straight course, so that the turn to the stop's heading
        // can be measured.
        stopObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
        var stop = stopObject.AddComponent<HoldingStop>();
        stop.Bus = h.Car;
        var barrier = h.Scene.StaticBox("Barrier", new Vector3(0f, 1.5f, 120f), new Vector3(10f, 3f, 0.3f));
        var tollObject = h.Scene.StaticBox("Toll", new Vector3(0f, 2f, 110f), new Vector3(10f, 4f, 3f), trigger: true);
        tollObject.AddComponent<Toll>().Barrier = barrier.GetComponent<BoxCollider>()!;

        h.RunUntil(() => stop.Holding, 30, () => new VehicleInput { Throttle = 1f });
        var held = h.Transform.Position;
        float fuel = h.Car.FuelLitres;
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree; a bus left unturned would give cos(0.025), about 0.9997, and
        // fail.
        Assert.True(MathF.Abs(Quaternion.Dot(h.Transform.Rotation, stopObject.Transform.Rotation)) > 0.99999f);
        // Ends half a second before the hold does. Full throttle must neither move the bus nor
        // burn fuel, so both are compared exactly.
        h.Run(7.5, new VehicleInput { Throttle = 1f });
        Assert.True(stop.Holding);
        Assert.Equal(held, h.Transform.Position);
        Assert.Equal(fuel, h.Car.FuelLitres);

        // The bus leaves the stop heading slightly towards +X, so the steer is made proportional
        // to that drift: 0.05 gives 0.075 to the right, which brings it back in line with the
        // barrier.
        h.RunUntil(() => h.Transform.Position.Z > 140f, 40, () => new VehicleInput { Throttle = 1f, Steer = 1.5f * h.Transform.Forward.X });
        Assert.True(h.Transform.Position.Z > 140f, $"bus stuck at {h.Transform.Position}");
        Assert.False(stop.Holding);
        Assert.Equal(1, stop.Entries);
        Assert.False(barrier.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(h.Transform.Up.Y > 0.99f);
    }
}
