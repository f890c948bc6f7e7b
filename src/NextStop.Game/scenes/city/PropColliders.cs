using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>The street furniture a bus can run into.</summary>
public enum PropKind
{
    Tree,
    Conifer,
    StreetLamp,
    ParkLamp,
    Bench,
    Bin,
    Shelter,
    TollBooth,
    TerminalSign,
    StopPole,
}

/// <summary>Marks the collider object of a piece of street furniture.</summary>
public sealed class StreetProp : Component
{
    public PropKind Kind;
}

/// <summary>
/// The solid shape of each kind of street furniture, in the prop's own frame (origin at its foot, facing +Z as
/// the prop's geometry does): trunks and posts as upright cylinders, benches, shelters and booths as boxes.
/// Only what a bus would strike is solid: a tree's trunk and low branches, not the crown over the pavement.
/// </summary>
public static class PropColliders
{
    public static IReadOnlyList<PropKind> Kinds { get; } = Enum.GetValues<PropKind>();

    /// <summary>A static collider object for a prop standing at a point, turned by the yaw in degrees.</summary>
    public static SceneObject Add(SceneObject parent, PropKind kind, Vector3 foot, float yawDeg = 0f)
    {
        var o = new SceneObject(parent.World, $"{kind} collider", parent);
        o.Transform.Position = foot;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        Shape(o, kind);
        return o;
    }

    /// <summary>The collider object of a prop built as its own object, placed in the prop's frame.</summary>
    public static SceneObject Attach(SceneObject propRoot, PropKind kind)
    {
        var o = new SceneObject(propRoot.World, $"{kind} collider", propRoot);
        Shape(o, kind);
        return o;
    }

    private static void Shape(SceneObject o, PropKind kind)
    {
        o.AddComponent(new StreetProp { Kind = kind });
        switch (kind)
        {
            case PropKind.Tree: Post(o, 0.3f, 3f); break;
            case PropKind.Conifer: Post(o, 0.6f, 3f); break;
            case PropKind.StreetLamp: Post(o, 0.16f, 7f); break;
            case PropKind.ParkLamp: Post(o, 0.12f, 4.1f); break;
            case PropKind.Bin: Post(o, 0.3f, 1f); break;
            case PropKind.Bench: Block(o, new Vector3(-0.9f, 0f, -0.28f), new Vector3(0.9f, 0.9f, 0.24f)); break;
            case PropKind.Shelter:
                Block(o, new Vector3(-2.5f, 0f, -0.95f), new Vector3(2.5f, 2.65f, 0.9f));
                Post(o, 0.1f, 3.8f, new Vector3(3.2f, 0f, 0.5f));
                Post(o, 0.3f, 1f, Props.ShelterBinAt);
                break;
            case PropKind.TollBooth:
                Block(o, new Vector3(-1.1f, 0f, -2.6f), new Vector3(1.1f, 2.6f, 2.6f));
                Block(o, new Vector3(-0.35f, 2.6f, -0.35f), new Vector3(0.35f, Props.CanopyHeight, 0.35f));
                break;
            case PropKind.TerminalSign: Block(o, new Vector3(-0.9f, 0f, -0.3f), new Vector3(0.9f, 6f, 0.3f)); break;
            case PropKind.StopPole: Post(o, 0.1f, 3.8f); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "No shape for this prop kind.");
        }
    }

    private static void Post(SceneObject o, float radius, float height, Vector3 foot = default) =>
        o.AddComponent(new CylinderCollider { Radius = radius, Height = height, Center = foot + new Vector3(0f, height * 0.5f, 0f) });

    private static void Block(SceneObject o, Vector3 min, Vector3 max) =>
        o.AddComponent(new BoxCollider { Center = (min + max) * 0.5f, Size = max - min });
}
