/*
 * Checks when a trigger volume reports a body and when it stays silent. Scenes come from
 * PhysicsScene, and a TriggerRecorder on the trigger's object collects the entries that the tests
 * count after stepping. Boxes enter by falling under gravity or by having their transforms moved
 * between steps. An entry is reported on the change from outside to inside, so a body that stays
 * within the volume adds nothing.
 */
using System.Numerics;

namespace NextStop.Engine.Tests;

public class TriggerTests
{
    /// <summary>
    /// The volume stands on the ground, from y = 0 to 3 and 2 m out from its centre along X and Z.
    /// The caller takes over the scene and must dispose it, hence the extra using variable after
    /// each deconstruction.
    /// </summary>
    private static (PhysicsScene scene, TriggerRecorder rec, SceneObject trigger) TriggerAt(Vector3 position)
    {
        var s = new PhysicsScene();
        s.Ground();
        var t = s.StaticBox("Stop", position, new Vector3(4f, 3f, 4f), trigger: true);
        var rec = t.AddComponent<TriggerRecorder>();
        return (s, rec, t);
    }

    [Theory]
    [InlineData(false)] // a dynamic box falls into the volume and comes to rest inside it
    [InlineData(true)]  // a kinematic box is carried through the volume by its transform
    public void A_body_entering_is_reported_exactly_once(bool kinematic)
    {
        var (s, rec, _) = TriggerAt(new Vector3(0f, 1.5f, 0f));
        using var _s = s;
        var box = kinematic
            ? s.DynamicBox("Box", new Vector3(0f, 1f, -10f), Vector3.One, kinematic: true)
            : s.DynamicBox("Box", new Vector3(0f, 6f, 0f), Vector3.One);
        for (int i = 0; i < 150; i++)
        {
            // In 150 steps of 0.15 the box goes from z = -10 to 12.5. It enters at about z = -2.5
            // and leaves again at about 2.5, so the whole passage must give one entry.
            if (kinematic) box.Transform.Position += new Vector3(0f, 0f, 0.15f);
            s.Steps(1);
        }
        Assert.Single(rec.Entered);
        Assert.Same(box.GetComponent<BoxCollider>(), rec.Entered[0]);
    }

    [Fact]
    public void Leaving_and_entering_again_is_reported_again()
    {
        var (s, rec, _) = TriggerAt(new Vector3(0f, 1.5f, 0f));
        using var _s = s;
        var box = s.DynamicBox("Box", new Vector3(0f, 1f, -10f), Vector3.One, kinematic: true);
        // Entries are due at the first 0, at the 0 after the first 10, and at 0.5. The repeated 0
        // is no entry, as the box never left.
        foreach (float z in new[] { 0f, 10f, 0f, 0f, 10f, 0.5f })
        {
            box.Transform.Position = new Vector3(0f, 1f, z);
            s.Steps(3);
        }
        Assert.Equal(3, rec.Entered.Count);
    }

    [Theory]
    [InlineData("solid")]    // a collider that is not a trigger pushes and reports nothing
    [InlineData("disabled")] // a disabled trigger reports nothing
    [InlineData("static")]   // a static collider moved through a trigger is not reported
    public void Nothing_is_reported(string kind)
    {
        var s = new PhysicsScene();
        using var _s = s;
        s.Ground();
        var volume = s.StaticBox("Volume", new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 4f), trigger: kind != "solid");
        var rec = volume.AddComponent<TriggerRecorder>();
        if (kind == "disabled") volume.GetComponent<BoxCollider>()!.Enabled = false;
        if (kind == "static")
        {
            var wall = s.StaticBox("Moving wall", new Vector3(0f, 1f, -8f), Vector3.One);
            // The wall goes from z = -8 to 8, right through the volume.
            for (int i = 0; i < 100; i++) { wall.Transform.Position += new Vector3(0f, 0f, 0.16f); s.Steps(1); }
        }
        else
        {
            s.DynamicBox("Box", new Vector3(0f, 6f, 0f), Vector3.One);
            s.Seconds(3);
        }
        Assert.Empty(rec.Entered);
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void A_re_enabled_trigger_reports_what_is_inside()
    {
        var (s, rec, t) = TriggerAt(new Vector3(0f, 1.5f, 0f));
        using var _s = s;
        var collider = t.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        s.DynamicBox("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        s.Seconds(2);
        // The box now rests inside the volume, so the entry after re-enabling comes from overlap
        // alone, with no movement across the boundary.
        Assert.Empty(rec.Entered);
        collider.Enabled = true;
        s.Steps(1);
        Assert.Single(rec.Entered);
        s.Seconds(1);
        // A further second inside must not repeat the report.
        Assert.Single(rec.Entered);
    }

    [Fact]
    public void A_handler_that_deactivates_its_own_object_does_not_break_the_step()
    {
        var (s, rec, t) = TriggerAt(new Vector3(0f, 1.5f, 0f));
        using var _s = s;
        rec.DeactivateOnEnter = true;
        var second = t.AddComponent<TriggerRecorder>();
        // Both boxes start at the same height, already overlapping the top of the volume, so two
        // entries are pending together. The first handler switches the object off, which must
        // cancel the entry of the other box as well as the second recorder's turn.
        s.DynamicBox("A", new Vector3(0f, 3f, 0f), Vector3.One);
        s.DynamicBox("B", new Vector3(1.2f, 3f, 0f), Vector3.One);
        s.Seconds(2);
        Assert.Single(rec.Entered);
        Assert.Empty(second.Entered); // the object went inactive before its turn
        Assert.False(t.ActiveInHierarchy);
        Assert.Equal(0, s.Physics.TriggerCount);
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_reports_what_it_reaches_but_not_its_own_colliders()
    {
        var s = new PhysicsScene();
        using var _s = s;
        s.Ground();
        var mover = s.DynamicBox("Mover", new Vector3(0f, 1f, -10f), Vector3.One, kinematic: true);
        // The sensor is a child of the mover and so belongs to the moving body, whose own box it
        // must not report.
        var sensor = new SceneObject(s.World, "Sensor", mover);
        var trig = sensor.AddComponent<BoxCollider>();
        trig.Size = new Vector3(3f, 3f, 3f);
        trig.IsTrigger = true;
        var rec = sensor.AddComponent<TriggerRecorder>();
        var target = s.DynamicBox("Target", new Vector3(0f, 0.5f, 0f), Vector3.One);
        for (int i = 0; i < 60; i++) { mover.Transform.Position += new Vector3(0f, 0f, 0.15f); s.Steps(1); }
        // The sensor's cube also dips below the ground's surface, yet the static ground must be
        // missing from the list too.
        Assert.Equal(new Collider[] { target.GetComponent<BoxCollider>()! }, rec.Entered);
    }
}
