/*
 * Drives a simulated bus through BusHarness and checks its motion against physical limits:
 * parking, hill starts, acceleration, braking, turning, collisions, fuel, gears and wheel states.
 * A test sets an input, steps the physics for some seconds and reads the pose, the speed or the
 * CarController's state. Many first run a second or more without input so the bus settles on its
 * springs, as that movement would otherwise be measured too. RunUntil also serves as a sampler: a
 * condition that records a value and returns false is called before every step until the time is
 * up.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace NextStop.Engine.Tests;

public class CarControllerTests
{
    /// <summary>
    /// Receives the measured figures, so a tuning change can be judged by more than pass or fail.
    /// </summary>
    private readonly ITestOutputHelper _out;

    public CarControllerTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(10f)]
    public void A_parked_bus_does_not_creep(float slope)
    {
        using var h = new BusHarness(slope);
        h.Run(3, default); // settle on the springs
        // Position is taken after settling; from here the bus may move less than 1 mm in 10 s
        // without any brake input.
        var start = h.Transform.Position;
        h.Run(10, default);
        float moved = Vector3.Distance(start, h.Transform.Position);
        _out.WriteLine($"slope {slope}%: moved {moved * 1000f:F3} mm");
        Assert.True(moved < 0.001f, $"crept {moved * 1000f:F2} mm on {slope} %");
        // A 10 % slope tilts the bus about 5.7°, an up component of 0.995. The limit of 0.98 is
        // about 11.5°, so it catches a bus that has tipped, not one standing on the slope.
        Assert.True(h.Transform.Up.Y > 0.98f);
    }

    [Theory]
    [InlineData(5f, 40f)]
    [InlineData(10f, 20f)]
    public void It_starts_uphill_from_a_hold_without_rolling_back_and_climbs(float slope, float minKmh)
    {
        using var h = new BusHarness(slope, uphill: true);
        h.Run(3, default);
        var start = h.Transform.Position;
        // Starts at 0, so it stays 0 unless the bus moves backwards at some step.
        float minForward = 0f;
        // Returning false keeps the run going for the full 20 s while the worst backward speed is
        // recorded.
        h.RunUntil(() => { minForward = MathF.Min(minForward, h.ForwardSpeed); return false; }, 20,
            () => new VehicleInput { Throttle = 1f });
        _out.WriteLine($"{slope}% uphill: {h.Car.SpeedKmh:F1} km/h after 20 s, worst roll-back {minForward:F3} m/s");
        Assert.True(minForward > -0.05f);
        Assert.True(h.Car.SpeedKmh > minKmh);
        Assert.True(h.Transform.Position.Y > start.Y + 1f);
    }

    [Fact]
    public void It_reaches_50_kmh_in_10_to_20_seconds_and_tops_out_near_its_top_speed()
    {
        using var h = new BusHarness();
        h.Run(1, default);
        // If 50 km/h is not reached in time the result is infinity, which fails the range check
        // below.
        double t50 = h.RunUntil(() => h.Car.SpeedKmh >= 50f, 30, () => new VehicleInput { Throttle = 1f });
        // Another minute at full throttle lets the speed level off before it is read as the top
        // speed.
        h.Run(60, new VehicleInput { Throttle = 1f });
        float top = h.Car.SpeedKmh;
        _out.WriteLine($"0-50 in {t50:F1} s, top {top:F1} km/h, rpm {h.Car.EngineRpm:F0}");
        Assert.InRange(t50, 10, 20);
        Assert.InRange(top, h.Car.Spec.TopSpeedKmh * 0.9f, h.Car.Spec.TopSpeedKmh * 1.1f);
        Assert.InRange(h.Car.EngineRpm, h.Car.Spec.IdleRpm, h.Car.Spec.MaxRpm);
    }

    [Fact]
    public void Full_brake_from_80_kmh_stops_within_its_band_and_does_not_roll_back()
    {
        using var h = new BusHarness();
        h.Launch(80f);
        // Unturned, the bus faces +Z, so the growth of Z is the braking distance.
        float z0 = h.Transform.Position.Z;
        double t = h.RunUntil(() => h.ForwardSpeed < 0.05f, 20, () => new VehicleInput { Brake = 1f });
        float distance = h.Transform.Position.Z - z0;
        _out.WriteLine($"stopped in {t:F1} s over {distance:F1} m");
        // From 80 km/h (22.2 m/s), v² / 2d puts the mean deceleration between about 7.1 m/s² for
        // 35 m and 3.5 m/s² for 70 m.
        Assert.InRange(distance, 35f, 70f);
        float zStop = h.Transform.Position.Z;
        // The brake stays down after the stop. Reverse needs a fresh press at a standstill, so a
        // held pedal must leave the gear in Drive.
        h.Run(5, new VehicleInput { Brake = 1f });
        Assert.Equal(VehicleGear.Drive, h.Car.Gear);
        Assert.InRange(h.Transform.Position.Z - zStop, -0.01f, 0.05f);
    }

    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(20f, -1f)]
    [InlineData(50f, 1f)]
    [InlineData(50f, -1f)]
    public void Steady_turns_stay_upright_and_yaw_with_the_steer_sign(float kmh, float steer)
    {
        using var h = new BusHarness();
        h.Launch(kmh);
        // Two seconds straight ahead let the launch die down before the reference heading is
        // taken.
        h.RunUntil(() => false, 2, () => h.Cruise(kmh));
        var right0 = h.Transform.Right;
        float minUp = 1f;
        h.RunUntil(() => { minUp = MathF.Min(minUp, h.Transform.Up.Y); return false; }, 4, () => h.Cruise(kmh, steer));
        // On flat ground this is the sine of the heading change, positive to the right. Multiplied
        // by the steer it must exceed 0.1, about 6° the right way; past half a turn the sign would
        // flip, so the run is kept short.
        float turned = Vector3.Dot(h.Transform.Forward, right0);
        // The up vector's Y is the cosine of the tilt. The clamp keeps a value rounded just above
        // 1 from turning Acos into NaN.
        float rollDeg = MathF.Acos(Math.Clamp(minUp, -1f, 1f)) * 180f / MathF.PI;
        _out.WriteLine($"{kmh} km/h steer {steer}: sideways share {turned:F2}, max tilt {rollDeg:F1} deg, speed {h.Car.SpeedKmh:F1}");
        Assert.True(minUp > MathF.Cos(8f * MathF.PI / 180f), $"tilted {rollDeg:F1} degrees");
        Assert.True(turned * steer > 0.1f, $"heading moved {turned:F2} towards the right for steer {steer}");
    }

    [Fact]
    public void At_walking_pace_and_full_lock_it_turns_on_about_the_wheelbase_radius()
    {
        using var h = new BusHarness();
        h.Run(1, default);
        h.RunUntil(() => false, 6, () => h.Cruise(8f, 1f)); // steering ramps in
        var p0 = h.Transform.Position;
        var f0 = h.Transform.Forward;
        h.RunUntil(() => false, 2, () => h.Cruise(8f, 1f));
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(f0, h.Transform.Forward), -1f, 1f));
        // Two points on a circle lie a chord of 2R·sin(angle / 2) apart, solved here for R. A
        // chord of 14.1 m over a 90° turn would give 10 m.
        float radius = Vector3.Distance(p0, h.Transform.Position) / (2f * MathF.Sin(angle / 2f));
        // Single-track geometry without tyre slip: wheelbase over the tangent of the steering
        // lock. Real tyres slip, so the range below allows more on the wide side.
        float expected = h.Car.Spec.WheelBase / MathF.Tan(h.Car.Spec.SteeringLockDeg * MathF.PI / 180f);
        _out.WriteLine($"radius {radius:F1} m, geometric {expected:F1} m");
        Assert.InRange(radius, expected * 0.8f, expected * 1.5f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(100f)]
    [InlineData(150f)]
    public void A_thin_wall_is_never_driven_through(float kmh)
    {
        using var h = new BusHarness();
        // At 150 km/h (41.7 m/s) the bus covers the wall's 0.3 m thickness in about 7 ms, so a
        // collision test at separate positions could miss it.
        h.Scene.StaticBox("Wall", new Vector3(0f, 2f, 30f), new Vector3(10f, 4f, 0.3f));
        h.Launch(kmh);
        // Keeps the furthest point over the whole run, so a bus that went through and came back
        // would still fail.
        float maxZ = float.MinValue;
        h.RunUntil(() => { maxZ = MathF.Max(maxZ, h.Transform.Position.Z); return false; }, 5,
            () => new VehicleInput { Throttle = 1f });
        _out.WriteLine($"{kmh} km/h: furthest centre z {maxZ:F2}");
        // The limit is 24.3, which keeps the centre at least 5.55 m short of the near face.
        Assert.True(maxZ < 30f - 6f + 0.3f, $"bus centre reached z {maxZ:F2}; the wall's near face is at 29.85");
    }

    [Fact]
    public void With_control_off_full_throttle_does_nothing_and_a_moving_bus_brakes_to_a_stop()
    {
        using var h = new BusHarness();
        h.Run(2, default);
        h.Car.ControlEnabled = false;
        var p = h.Transform.Position;
        h.Run(5, new VehicleInput { Throttle = 1f, Steer = 1f });
        Assert.True(Vector3.Distance(p, h.Transform.Position) < 0.01f);

        // Drives off first, which shows that control comes back and gives the next check a moving
        // bus to stop.
        h.Car.ControlEnabled = true;
        h.Run(5, new VehicleInput { Throttle = 1f });
        Assert.True(h.Car.SpeedKmh > 10f);
        h.Car.ControlEnabled = false;
        h.Run(10, new VehicleInput { Throttle = 1f });
        Assert.True(h.Car.SpeedKmh < 0.5f);

        // Reversing when control is taken away: it stops too, and stays stopped whatever is pressed.
        h.Car.ControlEnabled = true;
        // In reverse the brake pedal drives the bus backwards, so this input builds up speed
        // rather than stopping it.
        h.Run(4, new VehicleInput { GearRequest = VehicleGear.Reverse, Brake = 1f });
        Assert.True(h.Car.ForwardSpeedKmh < -5f);
        h.Car.ControlEnabled = false;
        h.Run(6, new VehicleInput { Brake = 1f, Throttle = 1f });
        Assert.InRange(h.Car.ForwardSpeedKmh, -0.5f, 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fuel_is_used_only_while_the_fuel_switch_is_on(bool fuelOn)
    {
        using var h = new BusHarness();
        h.Car.FuelEnabled = fuelOn;
        float before = h.Car.FuelLitres;
        h.Run(30, new VehicleInput { Throttle = 1f });
        float used = before - h.Car.FuelLitres;
        if (fuelOn) Assert.InRange(used, 0.05f, 1f);
        else Assert.Equal(0f, used);
    }

    [Fact]
    public void Five_minutes_of_hard_driving_leaves_fuel_in_the_tank()
    {
        using var h = new BusHarness();
        h.Run(300, new VehicleInput { Throttle = 1f, Steer = 0.3f });
        Assert.True(h.Car.FuelLitres > h.Car.FuelCapacityLitres * 0.5f);
    }

    [Fact]
    public void A_kinematic_bus_keeps_its_pose_under_full_throttle_and_drives_again_after()
    {
        using var h = new BusHarness();
        h.Run(2, new VehicleInput { Throttle = 1f });
        h.Body.IsKinematic = true;
        // Position and rotation are value types, so the tuple is a snapshot that later steps
        // cannot change.
        var pose = (h.Transform.Position, h.Transform.Rotation);
        h.Run(8, new VehicleInput { Throttle = 1f });
        // Compared without tolerance, since a kinematic body must not be moved at all by the drive
        // forces.
        Assert.Equal(pose, (h.Transform.Position, h.Transform.Rotation));
        Assert.Equal(0f, h.Car.SpeedKmh);

        h.Body.IsKinematic = false;
        h.Run(4, new VehicleInput { Throttle = 1f });
        Assert.True(h.Car.SpeedKmh > 5f);
    }

    [Fact]
    public void A_fresh_press_of_the_brake_at_a_standstill_reverses_and_the_throttle_goes_forward_again()
    {
        using var h = new BusHarness();
        // A second without the pedal makes the press that follows a fresh one, which is what
        // allows reverse.
        h.Run(1, default);
        h.Run(4, new VehicleInput { Brake = 1f });
        Assert.Equal(VehicleGear.Reverse, h.Car.Gear);
        Assert.True(h.Car.ForwardSpeedKmh < -5f);
        // Reverse speeds are negative, so this bounds how fast it backs up, with 10 % to spare.
        Assert.True(h.Car.ForwardSpeedKmh > -h.Car.Spec.ReverseTopSpeedKmh * 1.1f);
        h.Run(0.1, default);
        h.Run(4, new VehicleInput { Throttle = 1f });
        Assert.Equal(VehicleGear.Drive, h.Car.Gear);
        Assert.True(h.Car.ForwardSpeedKmh > 5f);
    }

    [Fact]
    public void The_throttle_held_through_a_reversing_bus_stop_stands_it_a_moment_then_drives_forward()
    {
        using var h = new BusHarness();
        h.Run(1, default);
        h.Run(4, new VehicleInput { Brake = 1f });
        Assert.True(h.Car.ForwardSpeedKmh < -5f);
        // The player holds the throttle from reversing on, never letting go: it brakes, stands, then goes.
        double stopped = h.RunUntil(() => h.ForwardSpeed > -0.05f, 5, () => new VehicleInput { Throttle = 1f });
        // On a timeout RunUntil returns infinity, so this also catches a bus that kept reversing.
        Assert.True(stopped < 5, "the throttle did not stop the reversing bus");
        double still = h.RunUntil(() => h.Car.ForwardSpeedKmh > 1f, 5, () => new VehicleInput { Throttle = 1f });
        // The time runs from almost standing (-0.05 m/s) to 1 km/h forwards, so it includes the
        // pause and the first moments of pulling away.
        Assert.InRange(still, 0.2, 1.5);
        h.Run(3, new VehicleInput { Throttle = 1f });
        Assert.Equal(VehicleGear.Drive, h.Car.Gear);
        Assert.True(h.Car.ForwardSpeedKmh > 5f, $"{h.Car.ForwardSpeedKmh:F1} km/h");
    }

    [Fact]
    public void Wheel_states_follow_the_ground_and_the_steering()
    {
        using var h = new BusHarness();
        h.Run(2, default);
        foreach (var w in h.Car.Wheels)
        {
            Assert.True(w.Grounded);
            // At rest each spring should be pressed in by about the specified sag, within 20 %.
            Assert.InRange(w.Compression, h.Car.Spec.SuspensionSag * 0.8f, h.Car.Spec.SuspensionSag * 1.2f);
            // The ground is at Y = 0, so a wheel resting on it has its centre one radius up, give
            // or take 3 cm.
            Assert.InRange(w.WorldPosition.Y, h.Car.Spec.WheelRadius - 0.03f, h.Car.Spec.WheelRadius + 0.03f);
        }
        h.Run(3, new VehicleInput { Throttle = 0.5f, Steer = 1f });
        var fl = h.Car.GetWheel(0);
        var fr = h.Car.GetWheel(1);
        Assert.True(fl.SteerAngle > 0f && fr.SteerAngle > fl.SteerAngle); // right turn: right wheel inside
        Assert.Equal(0f, h.Car.GetWheel(2).SteerAngle);
        Assert.NotEqual(0f, h.Car.GetWheel(3).SpinAngle);

        h.Run(1, new VehicleInput { Throttle = 0.5f });
        Assert.Equal(0f, h.Car.SteerAngle); // re-centred
        h.Run(20, new VehicleInput { Throttle = 1f });
        h.Run(1, new VehicleInput { Throttle = 1f, Steer = 1f });
        float standstillLock = h.Car.Spec.SteeringLockDeg * MathF.PI / 180f;
        // A precondition for the next checks: the lock shrinks with speed, so a slow bus would
        // prove nothing.
        Assert.True(h.Car.SpeedKmh > 60f);
        Assert.True(h.Car.SteerAngle > 0f);
        Assert.True(h.Car.SteerAngle < 0.5f * standstillLock, $"lock {h.Car.SteerAngle} at {h.Car.SpeedKmh} km/h");
    }

    [Fact]
    public void A_six_wheeler_parks_drives_and_turns()
    {
        // Two rear axles and the front one carry two wheels each, six in all.
        using var h = new BusHarness(10f, VehicleSpec.CityBus with { RearAxles = 2 });
        Assert.Equal(6, h.Car.Wheels.Length);
        h.Run(3, default);
        var start = h.Transform.Position;
        h.Run(5, default);
        Assert.True(Vector3.Distance(start, h.Transform.Position) < 0.001f);
        foreach (var w in h.Car.Wheels) Assert.True(w.Grounded);
        // Turning right is a clockwise yaw seen from above (negative about +Y), all the way round.
        float yawed = 0f, minUp = 1f;
        h.RunUntil(() =>
        {
            // Adds up yaw rate × step time. Unlike an angle between two headings, the sum keeps
            // its sign and goes on growing past half a turn.
            yawed += h.Body.AngularVelocity.Y * GameTime.FixedStep;
            minUp = MathF.Min(minUp, h.Transform.Up.Y);
            return false;
        }, 10, () => new VehicleInput { Throttle = 1f, Steer = 0.5f });
        Assert.True(h.Car.SpeedKmh > 20f);
        Assert.True(minUp > 0.97f);
        Assert.True(yawed < -0.5f, $"yawed {yawed:F2} rad for a right steer");
    }

    [Fact]
    public void Bad_tuning_figures_fall_back_to_the_defaults()
    {
        // One figure of each kind: not a number, more sag than the springs can travel, a negative
        // speed and too many axles. The bus must still be built, with four wheels.
        using var h = new BusHarness(spec: VehicleSpec.CityBus with { MassKg = float.NaN, SuspensionSag = 5f, TopSpeedKmh = -3f, RearAxles = 7 });
        Assert.Equal(VehicleSpec.CityBus.MassKg, h.Car.Spec.MassKg);
        Assert.Equal(VehicleSpec.CityBus.TopSpeedKmh, h.Car.Spec.TopSpeedKmh);
        Assert.True(h.Car.Spec.SuspensionSag < h.Car.Spec.SuspensionTravel);
        Assert.Equal(4, h.Car.WheelCount);
        // Bad input must be caught too: one NaN force would spread to the position and stay there.
        h.Run(2, new VehicleInput { Throttle = float.NaN, Steer = 7f });
        Assert.True(float.IsFinite(h.Transform.Position.X));
    }
}
