/*
 * Builds small scenes with PhysicsScene, steps them and checks what the simulation reported. New
 * contacts arrive through ContactRecorder, a behaviour on the moving box whose list is read once
 * the steps are done. Sphere casts query the physics world directly, and their results are
 * compared with distances worked out from the box sizes.
 */
using System.Numerics;

namespace NextStop.Engine.Tests;

/// <summary>New contacts of rigid bodies, and sphere casts.</summary>
public class ContactTests
{
    private sealed class ContactRecorder : Behaviour
    {
        public List<Collision> Seen { get; } = new();

        protected internal override void OnCollisionEnter(in Collision collision) => Seen.Add(collision);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    public void A_body_striking_a_wall_is_told_once_with_the_speed_it_came_in_at_and_the_wall_normal(float speed)
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vector3(0f, 1f, 10f), new Vector3(6f, 2f, 1f));
        var mover = s.DynamicBox("Mover", new Vector3(0f, 1f, 0f), Vector3.One);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var rec = mover.AddComponent<ContactRecorder>();
        s.Steps(1);
        // The wall's near face is at z = 9.5 and the box reaches 0.5 ahead of its centre, so they
        // meet after 9 m: 1.8 s at 5 m/s, 0.75 s at 12 m/s, both well inside the 3 s run.
        rb.LinearVelocity = new Vector3(0f, 0f, speed);
        s.Seconds(3);

        var hit = Assert.Single(rec.Seen);
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Other);
        Assert.Same(mover.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(speed, hit.ApproachSpeed, 1);
        // The normal points from the wall back towards the recorder's own body, against its
        // travel.
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 0.05f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Z, 9f, 10f);
    }

    [Fact]
    public void Resting_on_the_ground_is_one_contact_and_triggers_make_none()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The volume spans y = -1 to 3, so the box is inside it from the start; a contact made by
        // the trigger would be a second entry and fail the Single below.
        s.StaticBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var box = s.DynamicBox("Box", new Vector3(0f, 0.6f, 0f), Vector3.One);
        var rec = box.AddComponent<ContactRecorder>();
        s.Seconds(2);
        var touch = Assert.Single(rec.Seen);
        Assert.Equal("Ground", touch.Other.SceneObject.Name);
        Assert.True(touch.Normal.Y > 0.9f);
    }

    [Fact]
    public void A_sphere_cast_stops_a_radius_short_of_the_wall_and_skips_the_ignored_body()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        var mover = s.DynamicBox("Mover", new Vector3(0f, 0f, 2f), Vector3.One);
        mover.GetComponent<Rigidbody>()!.UseGravity = false;
        s.Steps(1);

        Assert.True(s.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 50f, out var hit, mover.GetComponent<Rigidbody>()));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        // The near face at 9.5 less the radius of 0.5: the distance is how far the centre travels,
        // not how far away the surface is.
        Assert.Equal(9f, hit.Distance, 1);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 0.05f, $"normal {hit.Normal}");
        // A ray passes beside the wall where a fat sphere does not.
        var beside = new Vector3(2.3f, 0f, 0f);
        // The wall ends at x = 2, so a ray at 2.3 misses by 0.3 while a sphere of radius 0.5
        // overlaps it by 0.2.
        Assert.False(s.Physics.Raycast(beside, Vector3.UnitZ, 50f, out _, mover.GetComponent<Rigidbody>()));
        Assert.True(s.Physics.SphereCast(beside, 0.5f, Vector3.UnitZ, 50f, out _, mover.GetComponent<Rigidbody>()));
        // A reach of 8 ends before the 9 needed to touch the wall.
        Assert.False(s.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 8f, out _, mover.GetComponent<Rigidbody>()));
        // A zero radius hits nothing, even with the mover not ignored and straight ahead.
        Assert.False(s.Physics.SphereCast(Vector3.Zero, 0f, Vector3.UnitZ, 50f, out _));
    }
}
