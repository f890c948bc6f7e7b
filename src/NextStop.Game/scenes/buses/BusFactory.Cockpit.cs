using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

// The driver's cab of a bus: dashboard, dials, lamps and steering wheel.
public static partial class BusFactory
{
    private static readonly Material DashGrey = new("BusDash", new Color(0.15f, 0.16f, 0.17f));
    private static readonly Material CabGrey = new("BusCab", new Color(0.42f, 0.44f, 0.46f));
    private static readonly Material DialFace = new("BusDialFace", new Color(0.93f, 0.93f, 0.88f)) { Emissive = new Color(0.78f, 0.77f, 0.7f) };
    private static readonly Material DialMark = new("BusDialMark", new Color(0.08f, 0.08f, 0.09f));
    private static readonly Material RedZone = new("BusDialRed", new Color(0.85f, 0.12f, 0.08f)) { Emissive = new Color(0.4f, 0.05f, 0.03f) };
    private static readonly Material Needle = new("BusNeedle", new Color(1f, 0.35f, 0.1f)) { Emissive = new Color(0.8f, 0.25f, 0.05f) };
    private static readonly Material ArrowDark = new("LampArrowOff", new Color(0.04f, 0.16f, 0.06f));
    private static readonly Material ArrowLit = new("LampArrowOn", new Color(0.25f, 1f, 0.3f)) { Emissive = new Color(0.15f, 0.95f, 0.2f) };
    private static readonly Material WheelRim = new("BusWheelRim", new Color(0.1f, 0.1f, 0.11f));

    /// <summary>Warning lamps: dark, and lit.</summary>
    private static readonly (Material Dark, Material Lit)[] Lamps =
    {
        (new("LampRedOff", new Color(0.22f, 0.05f, 0.05f)), new("LampRedOn", new Color(1f, 0.15f, 0.1f)) { Emissive = new Color(1f, 0.12f, 0.06f) }),
        (new("LampAmberOff", new Color(0.22f, 0.14f, 0.03f)), new("LampAmberOn", new Color(1f, 0.65f, 0.1f)) { Emissive = new Color(1f, 0.55f, 0.05f) }),
        (new("LampAmberOff", new Color(0.22f, 0.14f, 0.03f)), new("LampAmberOn", new Color(1f, 0.65f, 0.1f)) { Emissive = new Color(1f, 0.55f, 0.05f) }),
        (new("LampGreenOff", new Color(0.04f, 0.18f, 0.07f)), new("LampGreenOn", new Color(0.2f, 1f, 0.35f)) { Emissive = new Color(0.1f, 0.85f, 0.25f) }),
    };

    /// <summary>
    /// The driver's cab, seen only from the driver's seat: a dashboard under the windscreen with an instrument
    /// hood in front of the driver (speedometer and rev counter whose needles move, a fuel gauge, warning lamps),
    /// a steering wheel that turns with the steering, the windscreen pillars and the cab roof.
    /// </summary>
    private static void BuildCockpit(SceneObject model, BusVisual visual, BusCameraRig rig)
    {
        var world = model.World;
        var m = visual.Model;
        var eye = visual.SeatPosition;
        float halfW = m.Width * 0.5f;
        var cockpit = new SceneObject(world, CockpitName, model);
        var dash = cockpit.AddComponent<BusDashboard>();

        // The dashboard's top runs from the glass back towards the driver, under the line of sight.
        float glass = visual.GlassZ - 0.03f;
        float dashTop = eye.Y - 0.46f;
        float dashBack = eye.Z + 0.62f;
        Part(world, cockpit, "Dash", Mesh.Box(m.Width - 0.2f, 0.36f, glass - dashBack), DashGrey,
            new Vector3(0f, dashTop - 0.18f, (glass + dashBack) * 0.5f));
        // The instrument hood in front of the driver, its face towards the seat.
        float faceZ = eye.Z + 0.78f;
        float hoodTop = eye.Y - 0.25f;
        Part(world, cockpit, "Hood", Mesh.Box(0.74f, hoodTop - dashTop + 0.05f, 0.2f), DashGrey,
            new Vector3(eye.X, (hoodTop + dashTop) * 0.5f - 0.02f, faceZ + 0.1f));
        Part(world, cockpit, "HoodLip", Mesh.Box(0.8f, 0.035f, 0.16f), DashGrey, new Vector3(eye.X, hoodTop + 0.01f, faceZ + 0.02f));
        // Windscreen pillars and the cab roof frame the view.
        float pillarH = visual.GlassTop - visual.GlassBottom + 0.2f;
        for (int side = -1; side <= 1; side += 2)
            Part(world, cockpit, "Pillar", Mesh.Box(0.14f, pillarH, 0.12f), CabGrey,
                new Vector3(side * (halfW - 0.1f), (visual.GlassTop + visual.GlassBottom) * 0.5f, glass - 0.06f));
        Part(world, cockpit, "CabRoof", Mesh.Box(m.Width - 0.1f, 0.06f, 1.4f), CabGrey,
            new Vector3(0f, visual.GlassTop + 0.06f, glass - 0.7f));
        // Inside walls under the side windows: from the seat the body's own panels face away and do not draw.
        for (int side = -1; side <= 1; side += 2)
            Part(world, cockpit, "CabWall", Mesh.Box(0.04f, visual.SideWindowBottom - visual.Clearance, 2.6f), CabGrey,
                new Vector3(side * (halfW - 0.05f), (visual.SideWindowBottom + visual.Clearance) * 0.5f, glass - 1.3f));
        Part(world, cockpit, "Visor", Mesh.Box(0.8f, 0.02f, 0.3f), CabGrey, new Vector3(eye.X, visual.GlassTop - 0.03f, glass - 0.2f));

        var faceRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        float dialY = eye.Y - 0.355f;
        const float dialR = 0.085f;
        // Seen from the seat, +X is to the left: the speedometer sits right of the rev counter.
        var speedAt = new Vector3(eye.X - 0.17f, dialY, faceZ - 0.005f);
        var revAt = new Vector3(eye.X + 0.17f, dialY, faceZ - 0.005f);
        var fuelAt = new Vector3(eye.X, dialY - 0.03f, faceZ - 0.005f);
        Dial(world, cockpit, speedAt, dialR, 13, redFrom: -1);
        Dial(world, cockpit, revAt, dialR, 11, redFrom: 9);
        Dial(world, cockpit, fuelAt, 0.045f, 5, redFrom: -1, sweep: 120f);
        dash.SpeedNeedle = NeedleOn(world, cockpit, speedAt, dialR * 0.85f);
        dash.RevNeedle = NeedleOn(world, cockpit, revAt, dialR * 0.85f);
        dash.FuelNeedle = NeedleOn(world, cockpit, fuelAt, 0.04f);
        dash.MaxSpeedKmh = 120f;
        dash.MaxRpm = MathF.Max(1000f, m.Spec.MaxRpm * 1.1f);
        _ = faceRot;

        // Warning lamps in a row over the fuel gauge: handbrake, doors, fuel, held at a stop.
        dash.Lamps = new MeshRenderer[Lamps.Length];
        dash.LampDark = new Material[Lamps.Length];
        dash.LampLit = new Material[Lamps.Length];
        for (int i = 0; i < Lamps.Length; i++)
        {
            float x = eye.X + (i - 1.5f) * 0.045f;
            var lamp = Part(world, cockpit, $"Lamp{i}", Mesh.Box(0.03f, 0.022f, 0.008f), Lamps[i].Dark, new Vector3(x, dialY + 0.075f, faceZ - 0.006f));
            dash.Lamps[i] = lamp.GetComponent<MeshRenderer>()!;
            dash.LampDark[i] = Lamps[i].Dark;
            dash.LampLit[i] = Lamps[i].Lit;
        }

        // The indicators' green lamps outside the dials, each on its own side (+X is the driver's left).
        MeshRenderer Arrow(string name, float side)
        {
            var o = Part(world, cockpit, name, Mesh.Box(0.05f, 0.028f, 0.008f), ArrowDark, new Vector3(eye.X + side * 0.3f, dialY + 0.05f, faceZ - 0.006f));
            return o.GetComponent<MeshRenderer>()!;
        }
        dash.IndicatorArrows = (Arrow("IndicatorArrowLeft", 1f), Arrow("IndicatorArrowRight", -1f), ArrowDark, ArrowLit);

        // The steering wheel on its column, leaning towards the driver like a bus's nearly flat wheel.
        var column = new SceneObject(world, "SteeringColumn", cockpit);
        column.Transform.LocalPosition = new Vector3(eye.X, eye.Y - 0.56f, eye.Z + 0.46f);
        column.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.62f);
        Part(world, column, "Column", Mesh.Cylinder(0.035f, 0.5f, 8), DashGrey, new Vector3(0f, -0.27f, 0f));
        var wheel = new SceneObject(world, "SteeringWheel", column);
        const int segs = 18;
        const float wheelR = 0.24f;
        for (int i = 0; i < segs; i++)
        {
            float a = i * MathF.Tau / segs;
            var at = new Vector3(MathF.Sin(a) * wheelR, 0f, MathF.Cos(a) * wheelR);
            // Each piece runs along the rim, across its radius.
            Part(world, wheel, "Rim", Mesh.Box(0.034f, 0.034f, MathF.Tau * wheelR / segs + 0.012f), WheelRim, at,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI * 0.5f));
        }
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.PI * 0.5f + i * MathF.PI * 0.5f;
            var mid = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (wheelR * 0.5f);
            Part(world, wheel, "Spoke", Mesh.Box(0.022f, 0.015f, wheelR), WheelRim, mid, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        Part(world, wheel, "Hub", Mesh.Cylinder(0.06f, 0.04f, 12), HubDark, Vector3.Zero);
        dash.SteeringWheel = wheel;

        BuildCockpitMirrors(cockpit, visual);

        // The fixed parts join into a few meshes; needles, lamps and the wheel move on their own.
        var shown = new List<MeshRenderer>();
        var keep = new HashSet<MeshRenderer>(dash.Lamps) { dash.IndicatorArrows.Left, dash.IndicatorArrows.Right };
        shown.AddRange(MergeParts(world, cockpit, keep, m.DisplayName));
        shown.AddRange(MergeParts(world, wheel, keep, m.DisplayName));
        var all = new List<MeshRenderer>();
        cockpit.GetComponentsInChildren(all);
        foreach (var r in all)
            if (r.Enabled && !shown.Contains(r)) shown.Add(r);
        rig.ShownInCockpit = shown.ToArray();
        foreach (var r in rig.ShownInCockpit) r.Enabled = false;
    }

    /// <summary>A round gauge facing the seat: a lit face with <paramref name="marks"/> marks over the sweep.</summary>
    private static void Dial(World world, SceneObject parent, Vector3 centre, float radius, int marks, int redFrom, float sweep = BusDashboard.Sweep)
    {
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        Part(world, parent, "DialRim", Mesh.Cylinder(radius + 0.012f, 0.012f, 20), DialMark, centre + new Vector3(0f, 0f, 0.004f), face);
        Part(world, parent, "DialFace", Mesh.Cylinder(radius, 0.012f, 20), DialFace, centre, face);
        for (int i = 0; i < marks; i++)
        {
            float deg = -sweep * 0.5f + sweep * i / (marks - 1);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);
            var at = centre + Vector3.Transform(new Vector3(0f, radius * 0.8f, 0f), rot) - new Vector3(0f, 0f, 0.008f);
            bool major = i % 2 == 0;
            Part(world, parent, "DialMark", Mesh.Box(major ? 0.008f : 0.005f, radius * (major ? 0.28f : 0.18f), 0.004f),
                redFrom >= 0 && i >= redFrom ? RedZone : DialMark, at, rot);
        }
    }

    /// <summary>A needle pointing up from the dial's centre; the returned pivot turns about its Z axis.</summary>
    private static SceneObject NeedleOn(World world, SceneObject parent, Vector3 centre, float length)
    {
        var pivot = new SceneObject(world, "NeedlePivot", parent);
        pivot.Transform.LocalPosition = centre - new Vector3(0f, 0f, 0.014f);
        Part(world, pivot, "Needle", Mesh.Box(0.007f, length, 0.004f), Needle, new Vector3(0f, length * 0.42f, 0f));
        Part(world, pivot, "NeedleCap", Mesh.Box(0.018f, 0.018f, 0.006f), DialMark, new Vector3(0f, 0f, -0.003f));
        return pivot;
    }
}
