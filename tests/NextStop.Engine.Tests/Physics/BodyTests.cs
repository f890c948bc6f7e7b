/*
 * Tests how bodies and colliders follow changes made to the scene between physics steps: a
 * collider switched off, a body made kinematic, a transform written, an object destroyed. A test
 * builds a small world with PhysicsScene, lets it run for some steps or seconds, makes its change,
 * steps again and checks positions, body counts or what a ray hits. Expected heights and distances
 * come from the box sizes, a box of size 1 reaching 0.5 from its centre. One test repeats a whole
 * run to check that the simulation is deterministic.
 */
using System.Numerics;

namespace NextStop.Engine.Tests;

public class BodyTests
{
    [Fact]
    public void A_box_resting_against_a_wall_moves_through_as_soon_as_the_wall_collider_is_disabled()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var wall = s.StaticBox("Barrier", new Vector3(0f, 1f, 2f), new Vector3(6f, 2f, 0.3f));
        var box = s.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 100f);
        box.AddComponent<ConstantForce>().Force = new Vector3(0f, 0f, 2000f);
        s.Seconds(2);
        var rb = box.GetComponent<Rigidbody>()!;
        // The wall's near face is at 2 − 0.15 = 1.85, so a box reaching 0.5 ahead of its centre
        // stops at 1.35.
        Assert.InRange(box.Transform.Position.Z, 1f, 1.36f); // held by the wall
        Assert.InRange(rb.LinearVelocity.Z, -0.05f, 0.05f);

        wall.GetComponent<BoxCollider>()!.Enabled = false;
        s.Steps(3);
        // 2000 N on 100 kg gives up to 20 m/s², so three steps are enough for a clear speed if the
        // contact ends at once.
        Assert.True(rb.LinearVelocity.Z > 0.5f, $"box still held: v = {rb.LinearVelocity}");
        s.Seconds(1);
        Assert.True(box.Transform.Position.Z > 3f, $"box did not pass: z = {box.Transform.Position.Z}");
    }

    [Fact]
    public void A_sleeping_box_falls_when_the_platform_under_it_is_disabled()
    {
        using var s = new PhysicsScene();
        var platform = s.StaticBox("Platform", new Vector3(0f, 0f, 0f), new Vector3(4f, 0.5f, 4f));
        var box = s.DynamicBox("Box", new Vector3(0f, 0.75f, 0f), Vector3.One);
        // Lets the body fall asleep. An awake one would drop anyway and the test would show
        // nothing about waking.
        box.GetComponent<Rigidbody>()!.KeepAwake = false;
        s.Seconds(4); // long enough to fall asleep
        float y = box.Transform.Position.Y;
        platform.GetComponent<BoxCollider>()!.Enabled = false;
        s.Seconds(1);
        Assert.True(box.Transform.Position.Y < y - 2f, $"box stayed at {box.Transform.Position.Y}");
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_moves_again_when_released()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        s.Seconds(1);
        // A speed of its own first, so that the zero read below comes from the switch to
        // kinematic.
        rb.LinearVelocity = new Vector3(0f, 0f, 5f);
        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.LinearVelocity);
        box.AddComponent<ConstantForce>().Force = new Vector3(0f, 0f, 5000f);
        var pose = box.Transform.Position;
        var rot = box.Transform.Rotation;
        s.Seconds(2);
        // Compared exactly: no drift, however small, is allowed while the body is kinematic.
        Assert.Equal(pose, box.Transform.Position);
        Assert.Equal(rot, box.Transform.Rotation);

        // The constant force is still attached and takes hold once the body is free.
        rb.IsKinematic = false;
        s.Seconds(1);
        Assert.True(box.Transform.Position.Z > pose.Z + 1f);
    }

    [Fact]
    public void Moving_a_dynamic_body_s_transform_teleports_it()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        s.Seconds(1);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        box.Transform.SetPositionAndRotation(new Vector3(20f, 0.5f, 5f), turned);
        s.Steps(1);
        Assert.True(Vector3.Distance(box.Transform.Position, new Vector3(20f, 0.5f, 5f)) < 0.01f);
        // A quaternion and its negative are the same turn, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(box.Transform.Rotation, turned)) > 0.9999f);
    }

    [Fact]
    public void A_static_collider_follows_its_own_and_its_parent_s_moves_at_the_next_step()
    {
        using var s = new PhysicsScene();
        var pivot = new SceneObject(s.World, "Pivot");
        var arm = new SceneObject(s.World, "Arm", pivot);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        arm.AddComponent<BoxCollider>();
        s.Steps(1);
        // The ray goes from y 5 down to −5 over the arm, which sits at z 10 relative to its
        // parent.
        Assert.True(s.Physics.Raycast(new Vector3(0f, 5f, 10f), -Vector3.UnitY, 10f, out _));

        pivot.Transform.Position = new Vector3(20f, 0f, 0f); // the parent moves: the arm goes with it
        s.Steps(1);
        // The old place has to be empty too, or a stale copy of the collider would be left behind.
        Assert.False(s.Physics.Raycast(new Vector3(0f, 5f, 10f), -Vector3.UnitY, 10f, out _));
        Assert.True(s.Physics.Raycast(new Vector3(20f, 5f, 10f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 3);

        arm.Transform.LocalScale = new Vector3(1f, 4f, 1f); // rescaled: a new shape
        s.Steps(1);
        Assert.True(s.Physics.Raycast(new Vector3(20f, 5f, 10f), -Vector3.UnitY, 10f, out hit));
        // Half of the default size 1, times the scale of 4.
        Assert.Equal(2f, hit.Point.Y, 3);

        var box = arm.GetComponent<BoxCollider>()!;
        box.Size = new Vector3(1f, 0.5f, 1f);
        box.Center = new Vector3(0f, 0.25f, 0f); // resized: the top is now at 4 × (0.25 + 0.25)
        s.Steps(1);
        Assert.True(s.Physics.Raycast(new Vector3(20f, 5f, 10f), -Vector3.UnitY, 10f, out hit));
        Assert.Equal(2f, hit.Point.Y, 3);
        box.Center = Vector3.Zero;
        // No step has run since the centre changed, yet the ray must see it: the top is now at 4 ×
        // 0.25 = 1.
        Assert.True(s.Physics.Raycast(new Vector3(20f, 5f, 10f), -Vector3.UnitY, 10f, out hit));
        Assert.Equal(1f, hit.Point.Y, 3);
    }

    [Fact]
    public void Scaled_colliders_and_child_colliders_shape_the_body()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // A scaled static block 4 m high; a body with a child collider 1 m below its origin.
        var block = s.StaticBox("Block", new Vector3(0f, 2f, 10f), Vector3.One);
        block.Transform.LocalScale = new Vector3(4f, 4f, 4f);
        var o = new SceneObject(s.World, "Compound");
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        var foot = new SceneObject(s.World, "Foot", o);
        foot.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        foot.AddComponent<BoxCollider>().Size = Vector3.One;
        // One body for both colliders: the child has no Rigidbody of its own, so its box belongs
        // to this one.
        o.AddComponent<Rigidbody>().Mass = 50f;
        s.Seconds(3);
        // Rests on the foot: origin 1.5 m up.
        Assert.InRange(o.Transform.Position.Y, 1.4f, 1.6f);
        Assert.True(s.Physics.Raycast(new Vector3(0f, 10f, 10f), -Vector3.UnitY, 20f, out var hit));
        Assert.InRange(hit.Point.Y, 3.99f, 4.01f);
    }

    [Fact]
    public void Two_runs_of_one_scenario_end_in_bit_equal_poses()
    {
        // Static, with a PhysicsScene of its own, so the two runs share no state through the test.
        static List<(Vector3, Quaternion)> Run()
        {
            using var s = new PhysicsScene();
            s.Ground();
            var list = new List<SceneObject>();
            for (int i = 0; i < 6; i++)
            {
                var b = s.DynamicBox($"B{i}", new Vector3(i * 0.3f, 2f + i * 1.1f, 0.2f * i), new Vector3(1f, 0.6f, 0.8f));
                // Each box is shifted 0.3 m from the one below, less than its width, so they can
                // land on each other, and in such contacts a small difference grows.
                b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, 0.3f, 0.1f * i);
                list.Add(b);
            }
            var car = s.Bus(new Vector3(10f, 0f, 0f), Quaternion.Identity);
            car.Input = new VehicleInput { Throttle = 1f, Steer = 0.4f };
            s.Seconds(8);
            list.Add(car.SceneObject);
            var poses = new List<(Vector3, Quaternion)>();
            foreach (var o in list) poses.Add((o.Transform.Position, o.Transform.Rotation));
            return poses;
        }
        // The tuples are compared by their float values, without tolerance.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Destroying_objects_and_unloading_a_scene_release_their_bodies()
    {
        using var s = new PhysicsScene();
        // Not an iterator: the whole scene is built when the builder is called, and the empty
        // array reports no progress.
        s.World.Scenes.Register(0, "Yard", w =>
        {
            for (int i = 0; i < 5; i++)
            {
                var o = new SceneObject(w, $"Wall{i}");
                o.Transform.Position = new Vector3(i * 3f, 0f, 0f);
                o.AddComponent<BoxCollider>();
            }
            var box = new SceneObject(w, "Box");
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
            return Array.Empty<float>();
        });
        s.World.Scenes.LoadScene(0);
        s.Steps(2);
        // Five walls and the box, whose collider and Rigidbody make one body together.
        Assert.Equal(6, s.Physics.BodyCount);
        s.World.Find("Wall0")!.Destroy();
        s.Steps(2);
        Assert.Equal(5, s.Physics.BodyCount);
        s.World.Scenes.LoadScene(0);
        s.Steps(2);
        Assert.Equal(6, s.Physics.BodyCount); // the new copy only, nothing left of the old one
    }
}
