/*
 * Checks ray queries against scenes of a few boxes whose faces lie at known places. A test builds
 * the boxes with PhysicsScene, casts through its physics world and compares the returned flag and
 * hit details with the geometry. Several casts run without a step first, so colliders must be
 * visible to queries as soon as they are set up or switched off.
 */
using System.Numerics;

namespace NextStop.Engine.Tests;

public class RaycastTests
{
    [Fact]
    public void A_ray_reports_point_normal_distance_and_collider_and_skips_triggers_and_the_ignored_body()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        s.StaticBox("Volume", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), trigger: true);
        var mover = s.DynamicBox("Mover", new Vector3(0f, 0f, 2f), Vector3.One);
        mover.GetComponent<Rigidbody>()!.UseGravity = false;
        s.Steps(1);

        // The direction has length 2 on purpose: the distance must still come out as 9.5, the
        // wall's near face, and not as 4.75 multiples of the direction. The trigger at z = 5 and
        // the ignored mover at z = 2 both lie in the way.
        Assert.True(s.Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), 50f, out var hit,
            ignore: mover.GetComponent<Rigidbody>()));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(9.5f, hit.Point.Z, 3);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 1e-3f);

        // With nothing ignored, the same line stops at the mover, which is nearer than the wall.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out hit));
        Assert.Same(mover.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(mover.GetComponent<Rigidbody>(), hit.Rigidbody);

        // A reach of 9 ends half a metre before the wall's face.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 9f, out _, mover.GetComponent<Rigidbody>()));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]     // zero direction
    [InlineData(0f, 0f, float.NaN)]
    public void Bad_rays_hit_nothing(float x, float y, float z)
    {
        using var s = new PhysicsScene();
        s.StaticBox("Wall", new Vector3(0f, 0f, 10f), Vector3.One);
        Assert.False(s.Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), 50f, out _));
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_gets_a_usable_normal()
    {
        using var s = new PhysicsScene();
        s.StaticBox("Block", Vector3.Zero, new Vector3(2f, 2f, 2f));
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, out var hit));
        Assert.Equal(0f, hit.Distance);
        // Inside a shape no surface was crossed, so just the unit length is checked, not the
        // direction.
        Assert.Equal(1f, hit.Normal.Length(), 3);
    }

    [Fact]
    public void A_disabled_collider_is_not_hit()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vector3(0f, 0f, 10f), Vector3.One);
        // This first hit shows that the later miss comes from disabling the collider.
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out _));
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f, out _));
    }
}
