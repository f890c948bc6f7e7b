using System.Globalization;
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>How an autopilot run ended.</summary>
public enum AutopilotOutcome
{
    Running,
    Complete,
    Failed,
}

/// <summary>
/// A test and demo driver: plays the level as a player would, through the same input paths. It presses the
/// objective dialog's button with the pointer, then steers, accelerates and brakes through the driving actions
/// along the route's driving line, slowing for turns, stops and tolls and waiting while a stop holds the bus.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public const string OkButtonPath = "DialogCanvas/ObjectiveDialog/Panel/OkButton";

    private int _hint;
    private int _clickFrames;
    private float _stuck;
    private float _reverse;
    private float _steer, _throttle, _brake;
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool _pointerPresent;

    public AutopilotOutcome Outcome { get; private set; }

    /// <summary>Seconds left on the countdown when the level was completed.</summary>
    public float TimeLeft { get; private set; }

    public int Level { get; private set; } = -1;

    /// <summary>Adds an autopilot that lives across scene loads and feeds the input model.</summary>
    public static Autopilot Install(World world)
    {
        var o = new SceneObject(world, "Autopilot");
        var pilot = o.AddComponent<Autopilot>();
        o.MarkSurvivesSceneLoad();
        world.Input.Source = new AutopilotInput(world.Input.Source, pilot);
        return pilot;
    }

    /// <summary>Ready for another level after one has ended (a session of several levels).</summary>
    public void Rearm()
    {
        Outcome = AutopilotOutcome.Running;
        TimeLeft = 0;
        Level = -1;
    }

    /// <summary>The line an autopilot run prints.</summary>
    public string Summary => Outcome switch
    {
        AutopilotOutcome.Complete => $"autopilot: level {Level} complete, {TimeLeft.ToString("F1", CultureInfo.InvariantCulture)} s left",
        AutopilotOutcome.Failed => $"autopilot: level {Level} failed",
        _ => $"autopilot: level {Level} unfinished",
    };

    protected override void OnLateTick()
    {
        _steer = _throttle = _brake = 0;
        _press = null;
        var gsh = GameplayScript_Handler.Of(World);
        if (gsh == null || !gsh.IsAlive || Outcome != AutopilotOutcome.Running) return;
        Level = gsh.selectedLevel;
        if (gsh.completeScreen.ActiveSelf) { Outcome = AutopilotOutcome.Complete; return; }
        if (gsh.failedScreen.ActiveSelf) { Outcome = AutopilotOutcome.Failed; return; }
        var model = gsh.CurrentLevelModel;
        if (model == null) return;
        if (gsh.LevelEnded && !gsh.completeScreen.ActiveSelf && TimeLeft == 0) TimeLeft = model.timerScript.time;

        if (gsh.objDialoug.ActiveSelf)
        {
            PressObjective();
            return;
        }
        _pointerHeld = false;
        if (!model.timerScript.SceneObject.ActiveSelf && !gsh.LevelEnded) return;
        Drive(gsh, model);
    }

    private SceneObject? _ok;

    private void PressObjective()
    {
        if (!SceneObject.Alive(_ok)) _ok = World.Find(OkButtonPath);
        var ok = _ok;
        if (ok == null) return;
        var ui = World.Ui;
        ui.Layout();
        _pointer = ui.ScreenRectOf(ok).Center;
        _pointerPresent = true;
        // Down for one frame, then up over the same button: a click.
        _pointerHeld = _clickFrames % 2 == 0;
        _clickFrames++;
    }

    private void Drive(GameplayScript_Handler gsh, LevelModel_Handler model)
    {
        var info = model.GetComponent<RouteInfo>();
        if (info == null) return;
        var bus = gsh.SelectedBusObject!;
        var car = bus.GetComponent<CarController>();
        if (car == null || !car.ControlEnabled || gsh.LevelEnded) return;
        _holdBrake = false;
        if (StopByHand(bus, car, info)) return;

        var line = info.Line;
        var pos = bus.Transform.Position;
        _hint = line.Nearest(pos, _hint);
        float v = car.ForwardSpeedKmh / 3.6f;
        float dt = MathF.Max(World.Time.DeltaTime, 1e-4f);

        if (_reverse > 0)
        {
            _reverse -= dt;
            _brake = 1f;
            _steer = 0;
            return;
        }

        float look = Math.Clamp(5f + 0.55f * MathF.Abs(v), 7f, 18f);
        var target = line.Ahead(_hint, look);
        var local = bus.Transform.InverseTransformPoint(target);
        float alpha = MathF.Atan2(-local.X, MathF.Max(local.Z, 0.5f));
        var spec = car.Spec;
        float wheelBase = spec.WheelBase;
        float steerAngle = MathF.Atan(2f * wheelBase * MathF.Sin(alpha) / look);
        _steer = Math.Clamp(steerAngle / car.SteeringLockAt(v), -1f, 1f);

        Signal(bus, car, line, info);

        float vt = TargetSpeed(line, info, pos, v);
        float err = vt - v;
        _throttle = Math.Clamp(err * 0.45f, 0f, 1f);
        _brake = err < -0.6f ? Math.Clamp(-err * 0.35f, 0f, 1f) : 0f;
        if (_holdBrake)
        {
            _throttle = 0f;
            _brake = 1f;
        }
        // Held at a line or behind a car: stand on the brake rather than creep.
        if (vt < 0.5f) { _throttle = 0f; _brake = MathF.Max(_brake, 0.6f); }

        // A bus that makes no headway though it should: back off a little and try again.
        if (vt > 2f && MathF.Abs(v) < 0.4f) _stuck += dt; else _stuck = 0;
        if (_stuck > 4f)
        {
            _stuck = 0;
            _reverse = 2f;
        }
    }

    /// <summary>
    /// Indicates as a careful driver does: some seconds before a turn of the route, and out of a stop's bay
    /// (they are on the right-hand kerb). The indicator cancels itself as the wheel comes back; one left on with
    /// nothing to signal is switched off.
    /// </summary>
    private void Signal(SceneObject bus, CarController car, RouteLine line, RouteInfo info)
    {
        if (_press != null || _pressGap > 0) { if (_pressGap > 0) _pressGap--; return; }
        var ind = bus.GetComponent<BusIndicators>();
        if (ind == null) return;
        var want = Indicator.Off;
        var from = line.Ahead(_hint, 28f);
        var to = line.Ahead(_hint, 40f);
        var ahead = Vector3.Transform(to - from, Quaternion.Inverse(bus.Transform.Rotation));
        float turn = MathF.Atan2(ahead.X, MathF.Max(ahead.Z, -10f)); // +X is the bus's left
        if (MathF.Abs(turn) > 0.8f) want = turn > 0 ? Indicator.Left : Indicator.Right;
        else if (info.ServedStops > _servedAtPullOut)
        {
            // Just given back by a stop: out of the bay to the left, until under way.
            if (car.SpeedKmh < 14f) want = Indicator.Left;
            else _servedAtPullOut = info.ServedStops;
        }
        if (want == ind.Mode)
        {
            _signalIdle = 0f;
            return;
        }
        if (want == Indicator.Off)
        {
            // Left on after a turn too gentle to cancel it: off once the road runs straight for a while.
            _signalIdle += World.Time.DeltaTime;
            if (_signalIdle < 2.5f) return;
            want = ind.Mode;
        }
        _signalIdle = 0f;
        Press(want == Indicator.Left ? InputBindings.IndicatorLeft : InputBindings.IndicatorRight);
    }

    /// <summary>
    /// Stops by hand, as a driver works them: brake to a stand with the front at the "Stop here" line, open the
    /// doors, wait out the hold with the brake on, close them. True while it has the bus in hand for a stop.
    /// </summary>
    private bool StopByHand(SceneObject bus, CarController car, RouteInfo info)
    {
        if (!GameSettings.Of(World).StopsByHand) return false;
        var stop = info.NextStop()?.GetComponent<StopBehaviour>();
        if (stop == null) return false;
        if (_pressGap > 0) _pressGap--;
        if (stop.DoorsOpen)
        {
            _brake = 0.4f;
            if (stop.MayClose && _pressGap == 0) Press(InputBindings.Doors);
            return true;
        }
        float half = (bus.GetComponent<BusVisual>()?.Model.Length ?? 12f) * 0.5f;
        var front = stop.Transform.InverseTransformPoint(bus.Transform.TransformPoint(new Vector3(0f, 0f, half)));
        float left = -0.8f - front.Z;
        if (left > 40f || MathF.Abs(front.X) > 6f) return false;
        // Within the last metres: brake to a stand there, then open.
        if (left < 0.4f || car.SpeedKmh < 0.3f && stop.WhyNotHere(bus) == null)
        {
            _holdBrake = true;
            if (car.SpeedKmh < 0.3f && _pressGap == 0 && stop.WhyNotHere(bus) == null) Press(InputBindings.Doors);
            return false;
        }
        return false;
    }

    private bool _holdBrake;

    private void Press(string action)
    {
        _press = action;
        _pressGap = 3;
    }

    private string? _press;
    private int _pressGap;
    private int _servedAtPullOut;
    private float _signalIdle;

    private float TargetSpeed(RouteLine line, RouteInfo info, Vector3 pos, float v)
    {
        float here = line.DistanceAt(_hint);
        float vt = RouteLine.CruiseSpeed;
        float horizon = v * v / (2 * RouteLine.Deceleration) + 12f;
        for (int i = _hint; i < line.Points.Count && line.DistanceAt(i) - here < horizon; i++)
            vt = MathF.Min(vt, line.SpeedAt(i) + 0.5f * (line.DistanceAt(i) - here) / MathF.Max(horizon, 1f));
        var next = info.NextStop();
        // Into a bay gently, so nobody standing is thrown forward when the stop takes the bus; by hand, to a
        // stand with the front at the "Stop here" line.
        if (next != null && GameSettings.Of(World).StopsByHand)
        {
            var stopAt = next.Transform.InverseTransformPoint(pos);
            float half = (GameplayScript_Handler.Of(World)?.SelectedBusObject?.GetComponent<BusVisual>()?.Model.Length ?? 12f) * 0.5f;
            float left = -0.8f - (stopAt.Z + half);
            if (MathF.Abs(stopAt.X) < 6f && left > -2f)
                vt = MathF.Min(vt, left < 0.4f ? 0f : MathF.Sqrt(0.36f + 2f * 0.9f * left));
        }
        else if (next != null) vt = MathF.Min(vt, Approach(pos, next.Transform.Position, 2.5f, 16f));
        vt = MathF.Min(vt, KeepToTheRules(info, pos, v));
        foreach (var toll in info.Tolls)
        {
            var barrier = toll.FindChild(GameNames.Barrier);
            if (barrier?.GetComponent<BoxCollider>() is { Enabled: true })
                vt = MathF.Min(vt, Approach(pos, barrier.Transform.Position, 7f, 8f));
        }
        return vt;
    }

    private readonly int[] _near = new int[64];

    // Stops at the route's next red (or an amber it can stop for) and keeps its distance from the car in front.
    private float KeepToTheRules(RouteInfo info, Vector3 pos, float v)
    {
        var traffic = TrafficService.Of(World).Current;
        var sim = traffic?.Sim;
        var bus = GameplayScript_Handler.Of(World)?.SelectedBusObject;
        if (sim == null || bus == null) return RouteLine.CruiseSpeed;
        var fwd = bus.Transform.Forward;
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        float halfLength = BusCatalog.Get(Array.IndexOf(GameplayScript_Handler.Of(World)!.bus, bus)).Length / 2;
        float vt = RouteLine.CruiseSpeed;
        var plan = info.Line.Plan;
        var g = sim.Graph;
        for (int i = 1; i < plan.Path.Length; i++)
        {
            var j = g.Junctions[LaneGraph.JunctionId(plan.Path[i])];
            if (!j.Signalised) continue;
            int arm = LaneGraph.ArmOf(plan.Path[i - 1].Col - plan.Path[i].Col, plan.Path[i - 1].Row - plan.Path[i].Row);
            var line = j.Position + LaneGraph.ArmDirections[arm] * j.StopDistance;
            var d = line - pos;
            float ahead = Vector3.Dot(d, -LaneGraph.ArmDirections[arm]) - halfLength;
            if (ahead < -0.5f || ahead > 70f || MathF.Abs(Vector3.Dot(d, new Vector3(LaneGraph.ArmDirections[arm].Z, 0, -LaneGraph.ArmDirections[arm].X))) > 8f) continue;
            var aspect = sim.Lights.AspectFor(j.Id, arm);
            bool stop = aspect == SignalAspect.Red
                        || (aspect == SignalAspect.Amber && v * v / (2 * MathF.Max(ahead, 0.1f)) < 3.5f);
            // A red that will have turned green by the time the bus gets there is no reason to slow down.
            if (stop && aspect == SignalAspect.Red && sim.Lights.UntilGreen(j.Id, arm) + 0.7f < ahead / MathF.Max(v, 0.5f)) stop = false;
            if (stop) vt = MathF.Min(vt, ahead < 1f ? 0f : MathF.Sqrt(2f * RouteLine.Deceleration * MathF.Max(0f, ahead - 1.5f)));
        }
        // The car in front: follow at a safe distance, stop behind one that stands.
        int n = sim.VehiclesNear(pos, 45f, _near);
        for (int k = 0; k < n; k++)
        {
            int c = _near[k];
            var d = sim.PositionOf(c) - pos;
            float along = d.X * flat.X + d.Z * flat.Z;
            float across = -d.X * flat.Z + d.Z * flat.X;
            if (along <= 0 || MathF.Abs(across) > 2.4f) continue;
            float gap = along - halfLength - sim.LengthOf(c) / 2;
            float same = Vector3.Dot(sim.ForwardOf(c), flat);
            // Cross traffic standing at its line waits for the bus; only a car going our way, or one still
            // crossing just ahead, is followed or waited for.
            if (same < 0.5f && !(sim.SpeedOf(c) > 0.5f && gap < v * v / 4f + 10f)) continue;
            float follow = sim.SpeedOf(c) * same;
            vt = MathF.Min(vt, MathF.Max(0f, MathF.Min(MathF.Max(follow, 0f) + 0.3f * (gap - 6f), MathF.Sqrt(2f * 2f * MathF.Max(0f, gap - 4f)))));
        }
        return vt;
    }

    // Slow down ahead of a point so as to reach it at the given speed.
    private static float Approach(Vector3 pos, Vector3 point, float arrival, float before)
    {
        var d = point - pos;
        float dist = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return MathF.Sqrt(arrival * arrival + 2f * RouteLine.Deceleration * MathF.Max(0f, dist - before));
    }

    internal void Feed(InputFeed feed)
    {
        if (_pointerPresent) feed.SetPointer(_pointer, _pointerHeld);
        if (Outcome != AutopilotOutcome.Running) return;
        feed.OverrideAction(InputBindings.Steer, _steer);
        feed.OverrideAction(InputBindings.Throttle, _throttle);
        feed.OverrideAction(InputBindings.Brake, _brake);
        feed.OverrideAction(InputBindings.IndicatorLeft, _press == InputBindings.IndicatorLeft ? 1f : 0f);
        feed.OverrideAction(InputBindings.IndicatorRight, _press == InputBindings.IndicatorRight ? 1f : 0f);
        feed.OverrideAction(InputBindings.Doors, _press == InputBindings.Doors ? 1f : 0f);
    }
}

/// <summary>Passes the devices through and lays the autopilot's hands on top.</summary>
public sealed class AutopilotInput : IInputSource
{
    private readonly IInputSource? _inner;
    private readonly Autopilot _pilot;

    public AutopilotInput(IInputSource? inner, Autopilot pilot)
    {
        _inner = inner;
        _pilot = pilot;
    }

    public void Poll(InputFeed feed)
    {
        _inner?.Poll(feed);
        if (_pilot.IsAlive) _pilot.Feed(feed);
    }
}
