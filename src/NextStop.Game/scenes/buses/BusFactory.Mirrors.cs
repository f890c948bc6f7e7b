using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

// What the driver sees behind: the side mirrors at the edges of the view from the seat, the saloon mirror over
// the windscreen, and the saloon that mirror looks back into (drawn for that mirror alone).
public static partial class BusFactory
{
    private static readonly Material MirrorFrame = new("BusMirrorFrame", new Color(0.09f, 0.09f, 0.1f));

    public const string SaloonMirrorName = "SaloonMirrorGlass";

    /// <summary>
    /// From the seat the bus's own mirrors sit far out at the corners, behind the pillars or out of view: the
    /// cockpit shows each side's picture in a mirror at the edge of the view, where a driver's eye goes to it,
    /// and the saloon mirror at the top of the windscreen. Both side panes share their outside mirror's picture.
    /// </summary>
    private static void BuildCockpitMirrors(SceneObject cockpit, BusVisual visual)
    {
        var world = cockpit.World;
        var eye = visual.SeatPosition;
        var views = new List<MirrorView>();
        visual.Body.GetComponentsInChildren(views);
        foreach (var view in views)
        {
            if (view.Inside || view.Panes.Length == 0 || view.Panes[0].Material is not { } mat) continue;
            bool left = view.Transform.LocalPosition.X > 0f;
            // Seen from the seat (+X is the left): the left one low beside the pillar, the right one across the cab.
            var at = eye + Direction(left ? 40f : -38f, -21f) * (left ? 0.9f : 1.2f);
            var size = new Vector2(0.15f, 0.25f) * (left ? 1f : 1.3f);
            var pane = CockpitPane(world, cockpit, left ? "LeftMirrorGlass" : "RightMirrorGlass", at, eye, size, mat);
            view.Panes = [.. view.Panes, pane];
        }
        // The saloon mirror: wide and low, over the driver's line to the road, its picture set by the saloon.
        var saloonAt = eye + Direction(-22f, 5f) * 1.0f;
        var glassMat = new Material($"{visual.Model.DisplayName} saloon mirror", new Color(0.6f, 0.64f, 0.68f)) { Emissive = MirrorGlass.Emissive };
        var saloon = CockpitPane(world, cockpit, SaloonMirrorName, saloonAt, eye, new Vector2(0.26f, 0.076f), glassMat);
        Part(world, cockpit, "SaloonMirrorStem", Mesh.Box(0.025f, MathF.Max(0.05f, visual.GlassTop - saloonAt.Y), 0.025f), MirrorFrame,
            new Vector3(saloonAt.X, (visual.GlassTop + saloonAt.Y) * 0.5f + 0.04f, saloonAt.Z + 0.04f));
        _ = saloon;
    }

    /// <summary>A direction from the seat, degrees to the right (negative) or left and up, in the bus's space.</summary>
    private static Vector3 Direction(float leftDegrees, float upDegrees)
    {
        float yaw = leftDegrees * MathF.PI / 180f, pitch = upDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    /// <summary>A mirror's pane turned to the eye, in a dark housing a little larger behind it.</summary>
    private static MeshRenderer CockpitPane(World world, SceneObject parent, string name, Vector3 at, Vector3 eye, Vector2 size, Material mat)
    {
        var facing = BusCameraRig.LookRotation(at - eye);
        var frame = new SceneObject(world, name + "Frame", parent);
        frame.Transform.LocalPosition = at;
        frame.Transform.LocalRotation = facing;
        Part(world, frame, "Housing", Mesh.Box(size.X + 0.03f, size.Y + 0.03f, 0.04f), MirrorFrame, new Vector3(0f, 0f, 0.022f));
        var pane = Part(world, frame, name, Mesh.Custom(MirrorPane(size), "Mirror pane"), mat, Vector3.Zero);
        return pane.GetComponent<MeshRenderer>()!;
    }

    private static readonly Material SaloonShell = new("SaloonShell", Color.White) { Emissive = new Color(0.08f, 0.08f, 0.08f) };
    private static readonly Material SaloonWindow = new("SaloonWindow", new Color(0.74f, 0.8f, 0.86f)) { Unlit = true };
    private static readonly Material SaloonFigure = new("SaloonPassenger", Color.White) { Emissive = new Color(0.12f, 0.12f, 0.12f) };

    /// <summary>
    /// The saloon as the saloon mirror sees it, drawn for that mirror alone: floor, walls with their windows,
    /// ceiling and rear window joined in one mesh, a seat at every seat place and a passenger in it facing the
    /// front, shown and hidden with the passengers the street sees through the glass.
    /// </summary>
    private static SceneObject[] BuildSaloonInterior(SceneObject model, BusVisual visual, SceneObject root,
        IReadOnlyList<(Vector3 At, bool Seated)> places, SceneObject cockpit)
    // Places on the upper deck have a positive height: from below the ceiling hides them, so they get no seat.
    {
        var world = model.World;
        var m = visual.Model;
        float halfW = m.Width * 0.5f - 0.06f;
        float floor = visual.Clearance + 0.08f;
        float ceiling = MathF.Min(m.Height - 0.12f, floor + 2.1f);
        float sill = visual.SideWindowBottom;
        float front = visual.SeatPosition.Z + 0.6f, rear = -m.Length * 0.5f + 0.08f;
        float length = front - rear, mid = (front + rear) * 0.5f;
        var wall = m.Livery.Roof.Scaled(0.9f);
        var shell = new MeshBuilder();
        void Slab(Vector3 size, Vector3 at, Color c) => shell.Add(Mesh.Box(size).Data, Matrix4x4.CreateTranslation(at), c);
        Slab(new Vector3(2f * halfW, 0.04f, length), new Vector3(0f, floor - 0.02f, mid), new Color(0.32f, 0.33f, 0.35f));
        Slab(new Vector3(2f * halfW, 0.04f, length), new Vector3(0f, ceiling + 0.02f, mid), new Color(0.88f, 0.88f, 0.86f));
        for (int side = -1; side <= 1; side += 2)
        {
            Slab(new Vector3(0.04f, sill - floor, length), new Vector3(side * (halfW + 0.02f), (sill + floor) * 0.5f, mid), wall);
            Slab(new Vector3(0.04f, 0.18f, length), new Vector3(side * (halfW + 0.02f), ceiling - 0.09f, mid), wall);
            // Pillars between the windows.
            for (float z = front - 0.4f; z > rear + 0.3f; z -= 1.7f)
                Slab(new Vector3(0.06f, ceiling - sill, 0.12f), new Vector3(side * (halfW + 0.01f), (ceiling + sill) * 0.5f, z), wall.Scaled(0.8f));
            // A grab rail along each side of the aisle.
            Slab(new Vector3(0.03f, 0.03f, length - 1f), new Vector3(side * 0.45f, ceiling - 0.25f, mid), new Color(0.85f, 0.8f, 0.2f));
        }
        Slab(new Vector3(2f * halfW, sill - floor + 0.2f, 0.04f), new Vector3(0f, (sill + floor + 0.2f) * 0.5f, rear - 0.02f), wall);
        var seatColour = m.Livery.Accent.Scaled(0.7f);
        foreach (var (at, seated) in places)
        {
            if (!seated || at.Y > 0f) continue;
            Slab(new Vector3(0.42f, 0.1f, 0.42f), new Vector3(at.X, floor + 0.42f, at.Z), seatColour);
            Slab(new Vector3(0.42f, 0.55f, 0.08f), new Vector3(at.X, floor + 0.72f, at.Z - 0.22f), seatColour.Scaled(0.85f));
            Slab(new Vector3(0.1f, 0.42f, 0.1f), new Vector3(at.X, floor + 0.2f, at.Z), new Color(0.2f, 0.2f, 0.22f));
        }
        var interior = new SceneObject(world, "SaloonInterior", visual.Body);
        int n = 0;
        foreach (var data in shell.Build())
            Part(world, interior, $"Shell {n++}", Mesh.Custom(data, $"{m.DisplayName} saloon"), SaloonShell, Vector3.Zero);
        // The windows: the day's light, plain, for the mirror does not look out.
        var panes = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
            panes.Add(Mesh.Box(0.02f, ceiling - 0.18f - sill, length).Data, Matrix4x4.CreateTranslation(side * (halfW + 0.03f), (ceiling - 0.18f + sill) * 0.5f, mid), Color.White);
        panes.Add(Mesh.Box(2f * halfW, ceiling - sill - 0.2f, 0.02f).Data, Matrix4x4.CreateTranslation(0f, (ceiling + sill + 0.2f) * 0.5f, rear - 0.03f), Color.White);
        foreach (var data in panes.Build())
            Part(world, interior, "Windows", Mesh.Custom(data, $"{m.DisplayName} saloon windows"), SaloonWindow, Vector3.Zero);

        var figures = new SceneObject[places.Count];
        for (int i = 0; i < places.Count; i++)
        {
            var (at, seated) = places[i];
            var slot = new SceneObject(world, seated ? "SeatedInside" : "StandingInside", interior);
            slot.Transform.LocalPosition = new Vector3(at.X, floor + (seated ? 0.47f : 0f), at.Z);
            int look = CityPlan.Hash(m.Index, i, 41);
            Part(world, slot, "Passenger", Person(Clothes[(look & 0x7FFFFFFF) % Clothes.Length], Skin[((look >> 8) & 0x7FFFFFFF) % Skin.Length], seated),
                SaloonFigure, Vector3.Zero);
            slot.SetActive(false);
            figures[i] = slot;
        }
        var all = new List<MeshRenderer>();
        interior.GetComponentsInChildren(all);
        foreach (var r in all)
        {
            r.Layer = RenderLayer.Interior;
            r.CastsShadows = false;
        }

        // The mirror's eye: over the driver's head, looking down the aisle to the rear window.
        var eyeObj = new SceneObject(world, "SaloonMirrorView", visual.Body);
        eyeObj.Transform.LocalPosition = new Vector3(0f, ceiling - 0.2f, visual.SeatPosition.Z + 0.3f);
        eyeObj.Transform.LocalRotation = BusCameraRig.LookRotation(new Vector3(0f, -0.2f, -1f));
        var pane = FindPane(cockpit, SaloonMirrorName);
        var view = eyeObj.AddComponent(new MirrorView
        {
            Width = 192,
            Height = 56,
            FieldOfView = 30f,
            Near = 0.1f,
            Far = m.Length + 2f,
            RefreshRate = 12f,
            Inside = true,
            Panes = pane != null ? [pane] : [],
        });
        if (pane?.Material is { } glass) glass.LiveView = view;
        return figures;
    }

    private static MeshRenderer? FindPane(SceneObject root, string name)
    {
        var all = new List<MeshRenderer>();
        root.GetComponentsInChildren(all);
        foreach (var r in all)
            if (r.SceneObject.Name == name) return r;
        return null;
    }

    private static readonly Dictionary<(Color, Color, bool), Mesh> People = new();

    /// <summary>A passenger facing the front (+Z): legs, body, arms and a head with a face, seated or standing.</summary>
    private static Mesh Person(Color clothes, Color skin, bool seated)
    {
        lock (People)
        {
            if (People.TryGetValue((clothes, skin, seated), out var made)) return made;
            var b = new MeshBuilder();
            var legs = new Color(0.2f, 0.22f, 0.3f);
            float hip = seated ? 0f : 0.85f;
            if (seated) b.Add(Mesh.Box(0.34f, 0.12f, 0.42f).Data, Matrix4x4.CreateTranslation(0f, 0.06f, 0.16f), legs);
            else b.Add(Mesh.Box(0.3f, 0.85f, 0.2f).Data, Matrix4x4.CreateTranslation(0f, 0.42f, 0f), legs);
            b.Add(Mesh.Box(0.4f, 0.55f, 0.24f).Data, Matrix4x4.CreateTranslation(0f, hip + 0.33f, 0f), clothes);
            b.Add(Mesh.Box(0.09f, 0.45f, 0.1f).Data, Matrix4x4.CreateTranslation(0.24f, hip + 0.36f, 0.04f), clothes.Scaled(0.85f));
            b.Add(Mesh.Box(0.09f, 0.45f, 0.1f).Data, Matrix4x4.CreateTranslation(-0.24f, hip + 0.36f, 0.04f), clothes.Scaled(0.85f));
            b.Add(Mesh.Box(0.1f, 0.08f, 0.1f).Data, Matrix4x4.CreateTranslation(0f, hip + 0.64f, 0f), skin.Scaled(0.9f));
            b.Add(Mesh.Box(0.2f, 0.24f, 0.21f).Data, Matrix4x4.CreateTranslation(0f, hip + 0.8f, 0f), skin);
            b.Add(Mesh.Box(0.21f, 0.07f, 0.22f).Data, Matrix4x4.CreateTranslation(0f, hip + 0.91f, -0.01f), new Color(0.15f, 0.1f, 0.07f));
            made = Mesh.Custom(b.Build()[0], $"Passenger inside {clothes} {skin} {(seated ? "seated" : "standing")}");
            People[(clothes, skin, seated)] = made;
            return made;
        }
    }
}
