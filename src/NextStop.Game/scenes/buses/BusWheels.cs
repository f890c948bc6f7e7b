using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Keeps a bus's wheel meshes on its wheels: each frame the pivots follow the suspension and the steering, and
/// the tyres' <see cref="rotatetyre"/> speed follows the ground speed so they roll without slipping.
/// </summary>
public sealed class BusWheels : Behaviour
{
    /// <summary>Per wheel (0 front left, 1 front right, 2 rear left, 3 rear right): the pivot that steers and rides.</summary>
    public SceneObject[] Pivots = Array.Empty<SceneObject>();

    /// <summary>Per wheel: the spinning tyre, its local Z along the axle pointing to the bus's left.</summary>
    public rotatetyre[] Tyres = Array.Empty<rotatetyre>();

    private CarController? _car;

    protected override void OnCreate() => _car = GetComponent<CarController>();

    protected override void OnTick()
    {
        var car = _car;
        if (car == null) return;
        float r = car.Spec.WheelRadius;
        // Degrees per second of roll; positive turns the top of the tyre forwards (about +X, the bus's left).
        float spin = car.ForwardSpeedKmh / 3.6f / r * (180f / MathF.PI);
        int n = Math.Min(Pivots.Length, car.WheelCount);
        for (int i = 0; i < n; i++)
        {
            var w = car.GetWheel(i);
            var pivot = Pivots[i].Transform;
            pivot.LocalPosition = w.LocalPosition;
            pivot.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, -w.SteerAngle);
            if (i < Tyres.Length) Tyres[i].Speed = spin;
        }
    }
}
