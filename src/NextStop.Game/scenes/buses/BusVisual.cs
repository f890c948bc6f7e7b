using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// What a bus looks like, on the root of every model <see cref="BusFactory.BuildModel"/> makes: its parts for
/// whoever shows or drives it. A showroom turns the wheels and swings the door through it; the driving rig hands
/// the wheels to <see cref="BusWheels"/> and the windscreen to the camera.
/// </summary>
public sealed class BusVisual : Behaviour
{
    /// <summary>The catalogue entry the model was built from.</summary>
    public BusModel Model = BusCatalog.Get(0);

    /// <summary>The painted body with its glass, lights and destination board.</summary>
    public SceneObject Body = null!;

    /// <summary>Per wheel (0 front left, 1 front right, 2 rear left, 3 rear right): the pivot that steers and rides.</summary>
    public SceneObject[] WheelPivots = Array.Empty<SceneObject>();

    /// <summary>Per wheel: the spinning tyre, its local Z along the axle pointing to the bus's left.</summary>
    public rotatetyre[] Tyres = Array.Empty<rotatetyre>();

    /// <summary>The glass in front of the driver's seat: opaque from outside, taken away in the cockpit view.</summary>
    public MeshRenderer[] Windscreens = Array.Empty<MeshRenderer>();

    public BusDoor? Door;

    /// <summary>The driver's eye point in the bus's space.</summary>
    public Vector3 SeatPosition;

    /// <summary>Height of the body's underside over the road, metres.</summary>
    public float Clearance;

    /// <summary>The driver's windscreen: where it stands along the bus and its lower and upper edges.</summary>
    public float GlassZ, GlassBottom, GlassTop;

    /// <summary>The indicators' lenses on the body (corners and mirror arms), in the bus's space; +X is the left.</summary>
    public (string Name, Vector3 At, Vector3 Size)[] IndicatorLamps = Array.Empty<(string, Vector3, Vector3)>();

    /// <summary>Height of the side windows' lower edge beside the driver, metres.</summary>
    public float SideWindowBottom;

    /// <summary>Turns every wheel at <paramref name="degreesPerSecond"/>; positive rolls the bus forwards.</summary>
    public void SpinWheels(float degreesPerSecond)
    {
        foreach (var t in Tyres) t.Speed = degreesPerSecond;
    }

    /// <summary>Turns the wheels as they would roll at <paramref name="metresPerSecond"/> along the road.</summary>
    public void RollWheels(float metresPerSecond) =>
        SpinWheels(metresPerSecond / Model.Spec.WheelRadius * (180f / MathF.PI));

    /// <summary>Steers the front wheels, radians, in the sense of the vehicle's wheel steer angle.</summary>
    public void SteerWheels(float radians)
    {
        for (int i = 0; i < Math.Min(2, WheelPivots.Length); i++)
            WheelPivots[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -radians);
    }
}
