/*
 * Shows the traffic simulation by copying its state into three live meshes, for bodies, lamps and
 * signal glow, and never changes the simulation itself. OnCreate allocates the meshes as rows of
 * equal slots and builds the static poles, which also fills _heads with the place of each signal.
 * Each late tick then packs the vehicles in range into the first slots, puts the signals into the
 * lamp slots after them, and tells each mesh how much of it is in use. Slots keep what they held
 * before, so a writer must fill every quad of the slot it takes.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Draws the town's traffic and its signals in a few merged meshes rewritten each frame: the vehicles' bodies
/// (every vehicle the same seven boxes, sized and painted by its kind), their lamps (head, tail, brake and
/// indicator lights, brighter at night), the lit lenses of the traffic lights with their glow, and the signal
/// poles and heads once, as static geometry. Only vehicles near the camera are written.
/// </summary>
public sealed class TrafficLook : Behaviour
{
    /// <summary>
    /// Null, or a TownTraffic whose Sim is null, counts as no traffic: the meshes are emptied once
    /// and then left alone.
    /// </summary>
    public TownTraffic? Traffic;

    /// <summary>Vehicles farther from the camera than this are not drawn (the fog has them by then).</summary>
    public const float DrawDistance = 260f;

    /// <summary>
    /// Vehicles are taken in index order, not nearest first, so past this count the higher indices
    /// in range go undrawn. TrafficDensity.Busy stands for 80 moving and 40 parked, 120 in all,
    /// which fits.
    /// </summary>
    public const int MaxDrawn = 140;

    /// <summary>The object holding the signal poles (hidden while the traffic is off).</summary>
    public const string SignalsName = "Signals";

    /// <summary>
    /// Parts must fill exactly this many for each kind: three for the body and four wheels.
    /// </summary>
    private const int Boxes = 7;
    /// <summary>
    /// Six faces with four vertices each; corners are not shared, so each face keeps its own flat
    /// normal and shade.
    /// </summary>
    private const int BoxVerts = 24;
    private const int VehicleVerts = Boxes * BoxVerts;
    /// <summary>
    /// Two head lamps, two tail lamps and four indicators. A signal takes a whole slot of this size
    /// too, though it shows one quad.
    /// </summary>
    private const int LampQuads = 8;
    private const int LampVerts = LampQuads * 4;

    private static readonly Material BodyMaterial = new("Traffic", Color.White);
    private static readonly Material LampMaterial = new("Traffic lamps", Color.White) { Unlit = true, DoubleSided = true };
    private static readonly Material GlowMaterial = new("Signal glow", Color.White) { LightPool = true, Unlit = true, DoubleSided = true };

    /// <summary>
    /// True once a frame without a simulation has been written. It starts false, so the first such
    /// frame still goes through and sets the counts to zero.
    /// </summary>
    private bool _empty;
    private MeshData _bodies = null!;
    private MeshData _lamps = null!;
    private MeshData _glow = null!;
    /// <summary>
    /// Lens is the centre of the lowest lens, the green one; WriteSignal climbs from there to amber
    /// and red.
    /// </summary>
    private readonly List<(Vector3 Lens, Vector3 Facing, int Junction, int Arm)> _heads = new();

    private static readonly Color[] Paints =
    [
        Color.FromHex(0xB02020), Color.FromHex(0x2050A0), Color.FromHex(0xE0E0E0), Color.FromHex(0x303030),
        Color.FromHex(0x909498), Color.FromHex(0x207040), Color.FromHex(0x8A6A40), Color.FromHex(0x603080),
    ];

    private static readonly Color Glass = Color.FromHex(0x2A3440);
    private static readonly Color Tyre = Color.FromHex(0x1C1C1C);
    private static readonly Color TaxiYellow = Color.FromHex(0xE8B820);
    private static readonly Color BusGreen = Color.FromHex(0x2E8A5A);

    protected override void OnCreate()
    {
        _bodies = Slots(MaxDrawn, VehicleVerts, Boxes * 6);
        // The 64 slots beyond the vehicles' are for signals, so that many heads have room even
        // when MaxDrawn vehicles are drawn.
        _lamps = Slots(MaxDrawn + 64, LampVerts, LampQuads);
        _glow = Slots(64, 4, 1);
        foreach (var (mesh, mat, name) in new[] { (_bodies, BodyMaterial, "Traffic bodies"), (_lamps, LampMaterial, "Traffic lamps"), (_glow, GlowMaterial, "Signal glow") })
        {
            var o = new SceneObject(World, name, SceneObject);
            o.AddComponent(new MeshRenderer { Mesh = Mesh.Custom(mesh, name), Material = mat });
        }
        // The junction ids kept in _heads come from this graph and are later handed to the
        // simulation's lights, so both must number the junctions alike.
        BuildPoles(LaneGraph.Town);
    }

    // A live mesh of fixed slots of quads: the first slots in use are drawn, the rest are not sent.
    private static MeshData Slots(int slots, int vertsPerSlot, int quadsPerSlot)
    {
        int n = slots * vertsPerSlot;
        var pos = new Vector3[n];
        var nor = new Vector3[n];
        var col = new Color[n];
        // The indices are written here once and never again; the frame code only moves vertices.
        var idx = new int[slots * quadsPerSlot * 6];
        int k = 0;
        for (int s = 0; s < slots; s++)
            for (int q = 0; q < quadsPerSlot; q++)
            {
                // For bodies, slot 1 and quad 2 give 168 + 8 = 176, so the triangles are 176, 177,
                // 178 and 176, 178, 179. Writers must therefore list a quad's corners in order
                // round its edge.
                int b = s * vertsPerSlot + q * 4;
                idx[k++] = b; idx[k++] = b + 1; idx[k++] = b + 2;
                idx[k++] = b; idx[k++] = b + 2; idx[k++] = b + 3;
            }
        for (int i = 0; i < n; i++) nor[i] = Vector3.UnitY;
        var data = new MeshData(pos, nor, idx, null, col) { IsLive = true };
        // Nothing is in use until the first tick has written something.
        data.Changed(0, 0, Town);
        return data;
    }

    /// <summary>
    /// One fixed box goes with every Changed call, so the bounds need no measuring as vehicles
    /// move; whatever is written has to lie inside it.
    /// </summary>
    private static readonly Bounds Town = new(
        new Vector3(-CityBuilder.Margin, -5, -CityBuilder.Margin),
        new Vector3(CityBuilder.TownSize + CityBuilder.Margin, 20, CityBuilder.TownSize + CityBuilder.Margin));

    protected override void OnLateTick()
    {
        // Nobody looks at a headless run: the meshes are not written.
        if (!World.Backend.HasDisplay) return;
        var sim = Traffic?.Sim;
        // Nothing to move: the meshes stay as they are (collapsed once the traffic is gone).
        if (sim == null && _empty) return;
        // When the simulation goes away, this one pass runs on with all counts at zero and so
        // clears the meshes; the next tick returns above.
        _empty = sim == null;
        var cam = World.MainCamera;
        // Without a camera, distances are measured from the world's origin.
        var eye = cam != null ? cam.Transform.Position : Vector3.Zero;
        float lamp = Math.Clamp(World.RenderSettings.LampLight, 0f, 1f);
        // The lowest bit flips every 0.4 of the clock: at 0.3 the product 0.75 truncates to 0 and
        // the lamps are lit, at 0.5 it is 1.25, truncates to 1, and they are dark. All vehicles
        // blink together.
        bool blink = ((int)(World.Time.Clock * 2.5) & 1) == 0;
        int drawn = 0, lamps = 0;
        if (sim != null)
        {
            float far2 = DrawDistance * DrawDistance;
            for (int v = 0; v < sim.Count && drawn < MaxDrawn; v++)
            {
                var p = sim.PositionOf(v);
                var d = p - eye;
                // Compared squared and on the ground plane only, so the camera's height does not
                // shorten the view.
                if (d.X * d.X + d.Z * d.Z > far2) continue;
                WriteVehicle(sim, v, drawn);
                WriteLamps(sim, v, lamps, lamp, blink);
                drawn++;
                lamps++;
            }
        }
        int glows = 0;
        if (sim != null)
            foreach (var h in _heads)
            {
                // The lamp mesh is full. With 120 vehicles drawn, 84 slots are left for signals,
                // which are not culled by distance.
                if (lamps >= MaxDrawn + 64) break;
                WriteSignal(sim.Lights, h, lamps++, lamp, ref glows);
            }
        // Vertices in use, then indices: seven boxes of six faces with six indices each. Three
        // vehicles give 504 and 756. Only this leading run counts, so slots must be filled without
        // gaps.
        _bodies.Changed(drawn * VehicleVerts, drawn * Boxes * 6 * 6, Town);
        _lamps.Changed(lamps * LampVerts, lamps * LampQuads * 6, Town);
        _glow.Changed(glows * 4, glows * 6, Town);
    }

    // Each kind as seven boxes in its own frame (x right, y up, z forward, origin on the road under its middle).
    private static void Parts(VehicleKind kind, float len, float width, Span<(Vector3 Min, Vector3 Max, int Paint)> boxes)
    {
        float hl = len / 2, hw = width / 2;
        // Paint: 0 body, 1 glass, 2 tyre, 3 trim.
        switch (kind)
        {
            case VehicleKind.Van:
                boxes[0] = (new(-hw, 0.35f, -hl), new(hw, 2.0f, hl - 0.9f), 0);
                boxes[1] = (new(-hw, 0.35f, hl - 0.9f), new(hw, 1.1f, hl), 0);
                // The windscreen starts 0.05 inside the load body, so no slit shows between them.
                boxes[2] = (new(-hw + 0.08f, 1.1f, hl - 0.95f), new(hw - 0.08f, 1.85f, hl - 0.6f), 1);
                break;
            case VehicleKind.Truck:
                // Ends 0.1 short of the cab, which leaves a visible gap between load and cab.
                boxes[0] = (new(-hw, 0.9f, -hl), new(hw, 3.2f, hl - 2.2f), 3);
                boxes[1] = (new(-hw, 0.4f, hl - 2.1f), new(hw, 2.7f, hl), 0);
                // Stands 0.02 proud of the cab's front, as two faces in one plane would flicker.
                boxes[2] = (new(-hw + 0.1f, 1.6f, hl - 0.1f), new(hw - 0.1f, 2.5f, hl + 0.02f), 1);
                break;
            case VehicleKind.Bus:
                boxes[0] = (new(-hw, 0.4f, -hl), new(hw, 1.5f, hl), 0);
                boxes[1] = (new(-hw, 2.4f, -hl), new(hw, 3.1f, hl), 0);
                boxes[2] = (new(-hw + 0.05f, 1.5f, -hl + 0.1f), new(hw - 0.05f, 2.4f, hl - 0.05f), 1);
                break;
            default:
                // How much farther back the cabin ends at the front. A saloon 4.6 long has glass
                // from -1.6 to 0.6, a small car 3.7 long from -1.15 to 0.45.
                float roofFront = kind == VehicleKind.SmallCar ? 0.3f : 0.6f;
                boxes[0] = (new(-hw, 0.3f, -hl), new(hw, 1.0f, hl), 0);
                boxes[1] = (new(-hw + 0.12f, 1.0f, -hl + 0.7f), new(hw - 0.12f, 1.5f, hl - 1.1f - roofFront), 1);
                // A taxi gives up the painted roof panel for its sign, which keeps the body at
                // three boxes.
                boxes[2] = kind == VehicleKind.Taxi
                    ? (new(-0.3f, 1.5f, -0.3f), new(0.3f, 1.72f, 0.1f), 3)
                    : (new(-hw + 0.14f, 1.5f, -hl + 0.75f), new(hw - 0.14f, 1.56f, hl - 1.15f - roofFront), 0);
                break;
        }
        float r = kind is VehicleKind.Truck or VehicleKind.Bus ? 0.5f : 0.34f;
        // Except on the bus, the front wheel's leading edge lies 0.45 behind the nose: for a
        // saloon 2.3 - 0.34 - 0.45 puts the axle at 1.51. The rear axle mirrors it.
        float axle = kind == VehicleKind.Bus ? hl - 2.4f : hl - r - 0.45f;
        // The wheels follow the three body boxes, filling 3 to 6.
        int k = 3;
        foreach (float z in (ReadOnlySpan<float>)[axle, -axle])
            foreach (float x in (ReadOnlySpan<float>)[-hw + 0.02f, hw - 0.28f])
                boxes[k++] = (new(x, 0f, z - r), new(x + 0.26f, 2 * r, z + r), 2);
    }

    private Color PaintOf(Traffic sim, int v, int paint)
    {
        var kind = sim.KindOf(v);
        // The numbers are those Parts gives its boxes. The remainder keeps any colour index inside
        // Paints.
        return paint switch
        {
            1 => Glass,
            2 => Tyre,
            3 => kind == VehicleKind.Taxi ? Color.White : Color.FromHex(0xD8D8D0),
            _ => kind == VehicleKind.Taxi ? TaxiYellow : kind == VehicleKind.Bus ? BusGreen : Paints[sim.ColourOf(v) % Paints.Length],
        };
    }

    private void WriteVehicle(Traffic sim, int v, int slot)
    {
        // On the stack, so drawing a vehicle adds no garbage each frame.
        Span<(Vector3 Min, Vector3 Max, int Paint)> boxes = stackalloc (Vector3, Vector3, int)[Boxes];
        Parts(sim.KindOf(v), sim.LengthOf(v), sim.WidthOf(v), boxes);
        var f = sim.ForwardOf(v);
        // The level perpendicular of the heading: (0, 0, 1) gives (1, 0, 0). It has unit length
        // only while the heading is level and of unit length.
        var r = new Vector3(f.Z, 0, -f.X);
        var o = sim.PositionOf(v);
        int b = slot * VehicleVerts;
        for (int i = 0; i < Boxes; i++)
        {
            var (min, max, paint) = boxes[i];
            WriteBox(_bodies, b + i * BoxVerts, o, r, f, min, max, PaintOf(sim, v, paint));
        }
    }

    /// <summary>
    /// Writes the 24 vertices from index at on, turning box coordinates into world ones along r,
    /// world up and f.
    /// </summary>
    private static void WriteBox(MeshData m, int at, Vector3 o, Vector3 r, Vector3 f, Vector3 min, Vector3 max, Color c)
    {
        Vector3 P(float x, float y, float z) => o + r * x + Vector3.UnitY * y + f * z;
        var p = m.Positions;
        var n = m.Normals;
        var col = m.Colors!;
        void Face(int k, Vector3 a, Vector3 bb, Vector3 cc, Vector3 d, Vector3 normal, float shade)
        {
            int i = at + k * 4;
            p[i] = a; p[i + 1] = bb; p[i + 2] = cc; p[i + 3] = d;
            n[i] = n[i + 1] = n[i + 2] = n[i + 3] = normal;
            // Shading is baked into the vertex colour: top full, ends 0.92, sides 0.85, underside
            // 0.6.
            var s = new Color(c.R * shade, c.G * shade, c.B * shade, 1f);
            col[i] = col[i + 1] = col[i + 2] = col[i + 3] = s;
        }
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        // Corners run so that (second - first) x (third - first) points out along the normal; for
        // the top that is f x r, which is up. BodyMaterial is not set double sided, so a reversed
        // order could hide a face.
        Face(0, P(x0, y1, z0), P(x0, y1, z1), P(x1, y1, z1), P(x1, y1, z0), Vector3.UnitY, 1f);
        Face(1, P(x0, y0, z1), P(x0, y1, z1), P(x0, y1, z0), P(x0, y0, z0), -r, 0.85f);
        Face(2, P(x1, y0, z0), P(x1, y1, z0), P(x1, y1, z1), P(x1, y0, z1), r, 0.85f);
        Face(3, P(x1, y0, z1), P(x1, y1, z1), P(x0, y1, z1), P(x0, y0, z1), f, 0.92f);
        Face(4, P(x0, y0, z0), P(x0, y1, z0), P(x1, y1, z0), P(x1, y0, z0), -f, 0.92f);
        Face(5, P(x0, y0, z0), P(x1, y0, z0), P(x1, y0, z1), P(x0, y0, z1), -Vector3.UnitY, 0.6f);
    }

    private void WriteLamps(Traffic sim, int v, int slot, float night, bool blink)
    {
        var f = sim.ForwardOf(v);
        var r = new Vector3(f.Z, 0, -f.X);
        var o = sim.PositionOf(v);
        // The extra 0.02 lifts the lamps off the end faces of the body.
        float hl = sim.LengthOf(v) / 2 + 0.02f, hw = sim.WidthOf(v) / 2;
        var lights = sim.LampsOf(v);
        bool parked = sim.IsParked(v);
        float y = sim.KindOf(v) is VehicleKind.Truck or VehicleKind.Bus ? 0.75f : 0.7f;
        var head = parked ? Color.FromHex(0x8A8A80) : Color.Lerp(Color.FromHex(0xC8C8B8), new Color(1f, 0.97f, 0.85f), night);
        // Step skips parked vehicles and so does not refresh their lamps; the parked test keeps an
        // old brake flag from showing.
        bool braking = (lights & VehicleLamps.Brake) != 0 && !parked;
        // Braking comes first and looks the same by day and night; otherwise a moving vehicle's
        // tail lamps brighten with the night value.
        var tail = braking ? new Color(1f, 0.12f, 0.08f) : parked ? Color.FromHex(0x501010) : Color.Lerp(Color.FromHex(0x701818), new Color(0.85f, 0.1f, 0.08f), night);
        var amberOn = new Color(1f, 0.62f, 0.1f);
        var amberOff = Color.FromHex(0x6A4A20);
        bool left = (lights & VehicleLamps.IndicateLeft) != 0 && blink, right = (lights & VehicleLamps.IndicateRight) != 0 && blink;
        int b = slot * LampVerts;
        float hs = 0.17f;
        LampQuad(_lamps, b, o + f * hl + r * (hw - 0.35f) + Vector3.UnitY * y, f, r, hs, head);
        LampQuad(_lamps, b + 4, o + f * hl - r * (hw - 0.35f) + Vector3.UnitY * y, f, r, hs, head);
        LampQuad(_lamps, b + 8, o - f * hl + r * (hw - 0.3f) + Vector3.UnitY * y, -f, r, hs, tail);
        LampQuad(_lamps, b + 12, o - f * hl - r * (hw - 0.3f) + Vector3.UnitY * y, -f, r, hs, tail);
        // The head lamp ends 0.18 inside the flank and this begins 0.16 inside it, so the two
        // never overlap, whatever the width.
        LampQuad(_lamps, b + 16, o + f * hl + r * (hw - 0.08f) + Vector3.UnitY * y, f, r, 0.08f, right ? amberOn : amberOff);
        LampQuad(_lamps, b + 20, o + f * hl - r * (hw - 0.08f) + Vector3.UnitY * y, f, r, 0.08f, left ? amberOn : amberOff);
        LampQuad(_lamps, b + 24, o - f * hl + r * (hw - 0.06f) + Vector3.UnitY * y, -f, r, 0.08f, right ? amberOn : amberOff);
        LampQuad(_lamps, b + 28, o - f * hl - r * (hw - 0.06f) + Vector3.UnitY * y, -f, r, 0.08f, left ? amberOn : amberOff);
    }

    // A small square facing out along a direction.
    private static void LampQuad(MeshData m, int at, Vector3 centre, Vector3 facing, Vector3 side, float half, Color c)
    {
        var up = Vector3.UnitY * half;
        // The facing must not be vertical: the cross product would be zero and normalizing it
        // would give NaN corners.
        var s = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing)) * half;
        _ = side;
        var p = m.Positions;
        p[at] = centre - s - up;
        p[at + 1] = centre - s + up;
        p[at + 2] = centre + s + up;
        p[at + 3] = centre + s - up;
        for (int i = 0; i < 4; i++)
        {
            m.Normals[at + i] = facing;
            m.Colors![at + i] = c;
        }
    }

    // The lit lens of a signal head, and its glow when the lamps are on.
    private void WriteSignal(JunctionLights lights, (Vector3 Lens, Vector3 Facing, int Junction, int Arm) h, int slot, float night, ref int glows)
    {
        var aspect = lights.AspectFor(h.Junction, h.Arm);
        // Matches the 0.35 spacing of the lenses in BuildPoles: red on top, amber in the middle,
        // green at the bottom. Any aspect other than red or amber shows as green.
        float y = aspect switch { SignalAspect.Red => 0.7f, SignalAspect.Amber => 0.35f, _ => 0f };
        var c = aspect switch
        {
            SignalAspect.Red => new Color(1f, 0.1f, 0.06f),
            SignalAspect.Amber => new Color(1f, 0.66f, 0.08f),
            _ => new Color(0.2f, 1f, 0.45f),
        };
        var centre = h.Lens + Vector3.UnitY * y;
        int b = slot * LampVerts;
        LampQuad(_lamps, b, centre, h.Facing, default, 0.13f, c);
        // The other seven quads collapse to a point, because the slot is drawn whole and may have
        // held a vehicle's lamps the frame before.
        for (int q = 1; q < LampQuads; q++) LampQuad(_lamps, b + q * 4, centre, h.Facing, default, 0f, c);
        // The 64 is the number of slots OnCreate gives the glow mesh; signals past it still get a
        // lit lens, only no glow.
        if (night > 0.01f && glows < 64)
        {
            LampQuad(_glow, glows * 4, centre + h.Facing * 0.03f, h.Facing, default, 0.55f, new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, 1f));
            glows++;
        }
    }

    // Poles with their heads at every approach of a signalised junction, facing the drivers, and the dark lenses.
    private void BuildPoles(LaneGraph g)
    {
        var sink = new GeometrySink();
        // The shafts fade out with distance (the lamp posts' material); the heads stay.
        var shafts = new GeometrySink();
        var dark = Color.FromHex(0x22262A);
        var pole = Color.FromHex(0x4A5058);
        var lens = Color.FromHex(0x101214);
        foreach (var j in g.Junctions)
        {
            if (!j.Signalised) continue;
            for (int arm = 0; arm < 4; arm++)
            {
                // No lane comes in by this arm, so no driver needs a signal there.
                if (j.In[arm] < 0) continue;
                var toward = LaneGraph.ArmDirections[arm];
                var travel = -toward;
                var right = new Vector3(-travel.Z, 0, travel.X);
                // Points out along the arm, 0.4 past the stop distance and half a metre beyond the
                // road's edge.
                var foot = j.Position + toward * (j.StopDistance + 0.4f) + right * (CityPlan.RoadWidth / 2 + 0.5f);
                foot.Y = CityPlan.KerbHeight;
                shafts.Box(foot + new Vector3(-0.07f, 0, -0.07f), foot + new Vector3(0.07f, 3.7f, 0.07f), pole);
                var headCentre = foot + Vector3.UnitY * 3.1f - right * 0.05f;
                // Half sizes for an arm along X or Z: 0.14 deep along the arm and 0.2 across it.
                // An arm along X gives (0.14, 0.55, 0.2).
                var ext = new Vector3(MathF.Abs(toward.X) * 0.14f + MathF.Abs(toward.Z) * 0.2f, 0.55f, MathF.Abs(toward.Z) * 0.14f + MathF.Abs(toward.X) * 0.2f);
                sink.Box(headCentre - ext, headCentre + ext, dark);
                for (int k = 0; k < 3; k++)
                {
                    // k runs from the bottom lens to the top one, at -0.35, 0 and 0.35 from the
                    // middle of the head.
                    var at = headCentre + toward * 0.15f + Vector3.UnitY * (0.35f * (k - 1));
                    var le = new Vector3(MathF.Abs(toward.Z) * 0.12f + MathF.Abs(toward.X) * 0.02f, 0.12f, MathF.Abs(toward.X) * 0.12f + MathF.Abs(toward.Z) * 0.02f);
                    sink.Box(at - le, at + le, lens);
                }
                // The dark lens reaches 0.17 out from the head's centre, so at 0.18 the lit quad
                // lies just in front and, being slightly larger, covers it.
                _heads.Add((headCentre + toward * 0.18f + Vector3.UnitY * -0.35f, toward, j.Id, arm));
            }
        }
        // Poles and shafts hang under this one object, so hiding it hides them all.
        var o = new SceneObject(World, SignalsName, SceneObject);
        foreach (var part in sink.Build())
            new SceneObject(World, "Signal poles", o).AddComponent(new MeshRenderer { Mesh = Mesh.Custom(part, "Signal poles"), Material = CityMaterials.Plain, IsStatic = true });
        foreach (var part in shafts.Build())
            new SceneObject(World, "Signal poles", o).AddComponent(new MeshRenderer { Mesh = Mesh.Custom(part, "Signal shafts"), Material = CityMaterials.Thin, IsStatic = true });
    }
}
