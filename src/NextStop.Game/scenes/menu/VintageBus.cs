using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The depot's old bus, kept for show: a bonneted 1950s single-decker in maroon and cream with chrome bumpers and
/// grille, whitewall tyres and a destination board. Faces +Z with its origin on the ground under the middle of its
/// length, as the fleet's buses do, so the showroom frames it by the same rule.
/// </summary>
public static class VintageBus
{
    public const float Length = 9.6f;
    public const float Width = 2.4f;
    public const float Height = 2.95f;

    private static readonly Color Maroon = Color.FromHex(0x7A1E24);
    private static readonly Color Cream = Color.FromHex(0xEFE4C8);
    private static readonly Color Chrome = Color.FromHex(0xC9CED4);
    private static readonly Color Dark = Color.FromHex(0x1E2226);
    private static readonly Color Tyre = Color.FromHex(0x141517);

    private static readonly Material Lamp = new("Vintage bus lamp", Color.FromHex(0x806A30)) { Emissive = new Color(0.95f, 0.85f, 0.55f) };
    private static readonly Material Rubber = new("Vintage bus tyre", Tyre);
    private static readonly Material Whitewall = new("Vintage bus whitewall", Cream);
    private static readonly Material Hubcap = new("Vintage bus hub", Chrome);

    public static SceneObject Build(SceneObject parent)
    {
        var w = parent.World;
        var root = new SceneObject(w, "Vintage bus", parent);
        float half = Length / 2, hw = Width / 2;
        float cabFront = half - 1.9f; // the bonnet stands out ahead of the cab

        var body = new GeometrySink();
        // Chassis and skirt, then the maroon lower body, a cream waist band, the window pillars and the roof.
        body.Box(new Vector3(-hw + 0.05f, 0.38f, -half + 0.1f), new Vector3(hw - 0.05f, 0.7f, cabFront), Dark);
        body.Box(new Vector3(-hw, 0.7f, -half), new Vector3(hw, 1.55f, cabFront), Maroon);
        body.Box(new Vector3(-hw - 0.01f, 1.55f, -half - 0.01f), new Vector3(hw + 0.01f, 1.72f, cabFront + 0.01f), Cream);
        const int bays = 6;
        float from = -half + 0.2f, to = cabFront - 0.2f;
        for (int i = 0; i <= bays; i++)
        {
            float z = from + (to - from) * i / bays;
            body.Box(new Vector3(-hw, 1.72f, z - 0.09f), new Vector3(hw, 2.45f, z + 0.09f), Cream);
        }
        body.Box(new Vector3(-hw, 2.45f, -half), new Vector3(hw, 2.7f, cabFront), Cream);
        body.Box(new Vector3(-hw + 0.2f, 2.7f, -half + 0.3f), new Vector3(hw - 0.2f, Height, cabFront - 0.3f), Cream);
        // The saloon behind the glass: dark, with a row of seat backs, so the windows read as windows.
        body.Box(new Vector3(-hw + 0.12f, 1.5f, -half + 0.15f), new Vector3(hw - 0.12f, 2.44f, cabFront - 0.15f), Dark);
        for (int i = 0; i < bays; i++)
        {
            float z = from + (to - from) * (i + 0.5f) / bays;
            foreach (float x in new[] { -hw + 0.45f, hw - 0.45f })
                body.Box(new Vector3(x - 0.3f, 1.5f, z - 0.08f), new Vector3(x + 0.3f, 1.95f, z + 0.08f), Maroon.Scaled(0.55f));
        }
        // The front: the cab's face over the bonnet, a destination board above the windscreen.
        body.Box(new Vector3(-hw, 0.7f, cabFront - 0.05f), new Vector3(hw, 1.2f, cabFront + 0.05f), Maroon);
        body.Box(new Vector3(-hw + 0.3f, 2.48f, cabFront), new Vector3(hw - 0.3f, 2.68f, cabFront + 0.04f), Dark);
        // The bonnet with its wings over the front wheels, the chrome grille and the bumpers.
        body.Box(new Vector3(-0.8f, 0.7f, cabFront), new Vector3(0.8f, 1.45f, half - 0.2f), Maroon);
        body.Box(new Vector3(-0.55f, 1.45f, cabFront), new Vector3(0.55f, 1.52f, half - 0.35f), Cream);
        foreach (float side in new[] { -1f, 1f })
            body.Box(new Vector3(side * 0.8f, 0.72f, cabFront + 0.15f) + new Vector3(side < 0 ? -0.42f : 0f, 0, 0),
                new Vector3(side * 0.8f, 1.12f, half - 0.45f) + new Vector3(side < 0 ? 0f : 0.42f, 0, 0), Maroon);
        body.Box(new Vector3(-0.5f, 0.75f, half - 0.22f), new Vector3(0.5f, 1.38f, half - 0.15f), Chrome);
        for (int i = 0; i < 6; i++)
            body.Box(new Vector3(-0.46f, 0.82f + i * 0.1f, half - 0.16f), new Vector3(0.46f, 0.86f + i * 0.1f, half - 0.12f), Dark);
        body.Box(new Vector3(-hw + 0.1f, 0.45f, half - 0.15f), new Vector3(hw - 0.1f, 0.62f, half + 0.05f), Chrome);
        body.Box(new Vector3(-hw + 0.05f, 0.45f, -half - 0.12f), new Vector3(hw - 0.05f, 0.62f, -half + 0.02f), Chrome);
        // The door at the front on the kerb side (+X), and a chrome line along each side.
        body.Box(new Vector3(hw - 0.02f, 0.7f, cabFront - 1.3f), new Vector3(hw + 0.02f, 2.45f, cabFront - 0.3f), Maroon.Scaled(0.7f));
        foreach (float x in new[] { -hw - 0.015f, hw + 0.015f })
            body.Box(new Vector3(x - 0.01f, 1.1f, -half + 0.1f), new Vector3(x + 0.01f, 1.14f, cabFront - 0.1f), Chrome);
        Part(root, "Body", body, CityMaterials.Plain);

        var glass = new GeometrySink();
        glass.Box(new Vector3(-hw + 0.03f, 1.72f, from), new Vector3(hw - 0.03f, 2.45f, to), Color.White);
        glass.Box(new Vector3(-hw + 0.15f, 1.6f, cabFront - 0.1f), new Vector3(hw - 0.15f, 2.45f, cabFront + 0.02f), Color.White);
        Part(root, "Windows", glass, CityMaterials.Glass);

        var lamps = new GeometrySink();
        // On the wings, either side of the bonnet.
        foreach (float x in new[] { -1.01f, 1.01f })
            lamps.Prism(new Vector3(x, 1.12f, half - 0.62f), 0.16f, 0.16f, 0.24f, 10, Color.White);
        Part(root, "Headlamps", lamps, Lamp);

        // Whitewall tyres with chrome hubs, the front pair under the bonnet's wings.
        foreach (float z in new[] { half - 1.25f, -half + 2.0f })
            foreach (float side in new[] { -1f, 1f })
            {
                var wheel = new SceneObject(w, "Wheel", root);
                // Standing a little proud of the body's side, as the wings over them do.
                wheel.Transform.LocalPosition = new Vector3(side * (hw - 0.1f), 0.5f, z);
                wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                wheel.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(0.5f, 0.34f, 20), Material = Rubber });
                var wall = new SceneObject(w, "Whitewall", wheel);
                wall.Transform.LocalPosition = new Vector3(0, side * 0.172f, 0);
                wall.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(0.36f, 0.01f, 20), Material = Whitewall });
                var hub = new SceneObject(w, "Hub", wheel);
                hub.Transform.LocalPosition = new Vector3(0, side * 0.18f, 0);
                hub.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(0.2f, 0.02f, 16), Material = Hubcap });
            }
        return root;
    }

    private static void Part(SceneObject root, string name, GeometrySink g, Material material)
    {
        var o = new SceneObject(root.World, name, root);
        foreach (var data in g.Build()) o.AddComponent(new MeshRenderer { Mesh = Mesh.Custom(data, "Vintage bus " + name), Material = material });
    }
}
