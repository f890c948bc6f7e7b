/*
 * Guards two savings in the physics step by checking results along with cost. One test slides a
 * box past many static shapes and checks that the pair set stays small while contacts still hold
 * it. The other drives twin scenes with identical impulses, applied singly in one and between
 * BeginImpulses and EndImpulses in the other, and demands exactly equal motion.
 */
using System.Numerics;

namespace NextStop.Engine.Tests;

/// <summary>What keeps a physics step cheap must not change what it computes.</summary>
public class StepCostTests
{
    [Fact]
    public void The_pair_set_stays_sized_to_its_pairs_and_contacts_still_hold()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // A kerb row beside the path and a wall across it: pairs come and go as the box slides past.
        for (int i = 0; i < 40; i++) s.StaticBox($"Kerb{i}", new Vector3(1.2f, 0.1f, i * 1.5f), new Vector3(0.3f, 0.2f, 1.4f));
        s.StaticBox("Wall", new Vector3(0f, 1f, 62f), new Vector3(6f, 2f, 0.3f));
        var box = s.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 100f);
        // The push is 3000 on a mass of 100, about 30 m/s² before friction, so the box is fast
        // when it meets a wall just 0.3 thick.
        box.GetComponent<Rigidbody>()!.EnableCcd = true;
        box.AddComponent<ConstantForce>().Force = new Vector3(0f, 0f, 3000f);

        s.Seconds(10);

        Assert.True(PairSetTrim.Available, "this Jitter2 build's pair set cannot be trimmed: the narrow phase walks 16,384 slots a step");
        Assert.InRange(s.Physics.PairSlotCount, 1, 1024);
        // The wall's near face is at 61.85, so a box with a half length of 0.5 stops with its
        // centre near 61.35; a larger Z would mean it sank in or went through.
        Assert.InRange(box.Transform.Position.Z, 55f, 61.4f); // slid along the ground and stopped at the wall
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Impulses_refitted_once_move_the_body_exactly_as_impulses_refitted_one_by_one()
    {
        using var a = new PhysicsScene();
        using var b = new PhysicsScene();
        var bodyA = Setup(a);
        var bodyB = Setup(b);
        // The fixed seed makes the pushes repeatable from run to run.
        var rng = new Random(7);
        for (int step = 0; step < 150; step++)
        {
            // Wheel-like pushes: at points off the centre, some strong enough to spin and lift the box.
            var impulses = new (Vector3 J, Vector3 At)[5];
            for (int i = 0; i < impulses.Length; i++)
                impulses[i] = (new Vector3(Next(rng, 300f), Next(rng, 600f) + 200f, Next(rng, 400f) + 150f),
                    bodyA.WorldCenterOfMass + new Vector3(Next(rng, 1f), -0.5f, Next(rng, 2f)));
            // Points and drag are taken from body A before any impulse and used for both bodies.
            // That is fair because the previous pass proved the two poses and velocities equal.
            var drag = -bodyA.LinearVelocity * 3f;

            foreach (var (j, at) in impulses) bodyA.ApplyImpulse(j, at);
            bodyA.ApplyImpulse(drag);

            bodyB.BeginImpulses();
            foreach (var (j, at) in impulses) bodyB.ApplyImpulse(j, at);
            bodyB.ApplyImpulse(drag);
            bodyB.EndImpulses();

            // Compared without tolerance: any difference would grow over the following steps.
            // Velocities and bounds are checked before stepping, so a mismatch points to the
            // impulses and not to the solver.
            Assert.Equal(bodyA.LinearVelocity, bodyB.LinearVelocity);
            Assert.Equal(bodyA.AngularVelocity, bodyB.AngularVelocity);
            Assert.Equal(a.Physics.ShapeBounds(bodyA), b.Physics.ShapeBounds(bodyB));
            a.Steps(1);
            b.Steps(1);
            Assert.Equal(bodyA.Transform.Position, bodyB.Transform.Position);
            Assert.Equal(bodyA.Transform.Rotation, bodyB.Transform.Rotation);
        }
        // Guards against a pass in which two idle boxes merely agree. The Z pushes average +150,
        // so the box must travel forwards.
        Assert.True(bodyA.Transform.Position.Z > 5f, $"the box hardly moved: {bodyA.Transform.Position}");

        static float Next(Random r, float range) => (float)(r.NextDouble() * 2 - 1) * range;
    }

    /// <summary>
    /// Both scenes must be built by the same calls in the same order, or their results could differ
    /// for reasons other than the impulses.
    /// </summary>
    private static Rigidbody Setup(PhysicsScene s)
    {
        s.Ground();
        for (int i = 0; i < 30; i++) s.StaticBox($"Post{i}", new Vector3((i % 2 == 0 ? 2f : -2f), 0.5f, i * 2f), new Vector3(0.3f, 1f, 0.3f));
        var box = s.DynamicBox("Box", new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1f, 3f), mass: 500f);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.EnableCcd = true;
        s.Steps(5);
        return rb;
    }
}
