using System.Numerics;

namespace NextStop.Engine.Tests;

/// <summary>One bus on flat or sloped ground, driven by a function of its state, stepped headless.</summary>
internal sealed class BusHarness : IDisposable
{
    /// <param name="uphill">Faces up the slope instead of down it.</param>
    public BusHarness(float slopePercent = 0f, VehicleSpec? spec = null, bool uphill = false)
    {
        Scene = new PhysicsScene();
        Scene.Ground(slopePercent);
        var rotation = PhysicsScene.SlopeRotation(slopePercent);
        if (uphill) rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Car = Scene.Bus(Vector3.Zero, rotation, spec);
    }

    public PhysicsScene Scene { get; }

    public CarController Car { get; }

    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

    public Transform Transform => Car.Transform;

    public float ForwardSpeed => Vector3.Dot(Body.LinearVelocity, Transform.Forward);

    /// <summary>Runs with a fixed input for some seconds.</summary>
    public void Run(double seconds, VehicleInput input)
    {
        Car.Input = input;
        Scene.Seconds(seconds);
    }

    /// <summary>Runs until the condition holds or the time is up; returns the seconds it took.</summary>
    public double RunUntil(Func<bool> done, double maxSeconds, Func<VehicleInput> input)
    {
        int steps = (int)(maxSeconds / GameTime.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            if (done()) return i * GameTime.FixedStep;
            Car.Input = input();
            Scene.Steps(1);
        }
        return double.PositiveInfinity;
    }

    /// <summary>Throttle that holds a speed in km/h, with a steering input.</summary>
    public VehicleInput Cruise(float kmh, float steer = 0f)
    {
        float err = kmh / 3.6f - ForwardSpeed;
        return new VehicleInput { Steer = steer, Throttle = Math.Clamp(err * 0.8f, 0f, 1f) };
    }

    /// <summary>Starts the bus already moving forwards at a speed (after it has settled on its wheels).</summary>
    public void Launch(float kmh)
    {
        Run(1.0, default);
        Body.LinearVelocity = Transform.Forward * (kmh / 3.6f);
    }

    public void Dispose() => Scene.Dispose();
}
