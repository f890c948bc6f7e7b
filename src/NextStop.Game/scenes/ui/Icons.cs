/*
 * Draws the game's icons from code, with no image files. Icons.For is the way in: it looks the
 * icon up by its enum name in the world's registry, registering the whole set first if that name
 * is missing. Each registered entry is a callback into Draw, which puts lines, arcs, boxes and
 * polygons on a ShapeRaster in coordinates from 0 to 1. Draw relies on order, because the raster's
 * Cutting switch makes later shapes erase earlier ones. A new icon needs both an enum member and a
 * case in Draw.
 */
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The member's name is its key in the registry, so renaming one changes the key, while reordering
/// them does not affect the lookup.
/// </summary>
public enum Icon
{
    None,
    Play,
    Pause,
    Home,
    Restart,
    Next,
    Previous,
    Horn,
    Camera,
    Coin,
    Lock,
    Star,
    Check,
    Cross,
    Clock,
    Fuel,
    SoundOn,
    SoundOff,
    Music,
    Settings,
    Bus,
    Cart,
    Globe,
    Shield,
    Exit,
    MusicOff,
    Display,
    Keyboard,
    /// <summary>A navigation arrow pointing up, hollow so that what lies under it shows.</summary>
    Heading,
}

/// <summary>The game's icons, each a few shapes on a unit square (Y down), readable from 24 px up.</summary>
public static class Icons
{
    /// <summary>
    /// Line width shared by several outlines, as a fraction of the icon's side: about 2.6 pixels at
    /// 24.
    /// </summary>
    private const float Stroke = 0.11f;

    /// <summary>Registers every icon with a world's UI under its name ("None" draws nothing).</summary>
    public static void Register(IconRegistry registry)
    {
        // The loop variable is new in each round, so each callback keeps its own icon.
        foreach (var icon in Enum.GetValues<Icon>())
            registry.Register(icon.ToString(), r => Draw(icon, r));
    }

    /// <summary>The icon's sprite in this world (the set is registered at the first request if it is not yet).</summary>
    public static Sprite For(World world, Icon icon)
    {
        var registry = world.Ui.Icons;
        string name = icon.ToString();
        // One missing name registers the full set, so later requests for other icons find theirs
        // present.
        if (!registry.Contains(name)) Register(registry);
        return registry.Get(name);
    }

    /// <summary>
    /// Expects a raster with Cutting off and hands it back that way. An icon without a case, such
    /// as None, adds no shape and raises no error. With Y down, angles run clockwise on screen: 0
    /// is right, 90 is down, -90 is up. A polygon's first number stands apart; x, y pairs follow
    /// it.
    /// </summary>
    internal static void Draw(Icon icon, ShapeRaster r)
    {
        switch (icon)
        {
            case Icon.Play:
                r.Polygon(0.05f, 0.34f, 0.22f, 0.34f, 0.78f, 0.8f, 0.5f);
                break;
            case Icon.Pause:
                r.RoundedBox(0.26f, 0.2f, 0.42f, 0.8f, 0.04f);
                r.RoundedBox(0.58f, 0.2f, 0.74f, 0.8f, 0.04f);
                break;
            case Icon.Home:
                r.Polygon(0.03f, 0.5f, 0.13f, 0.1f, 0.5f, 0.9f, 0.5f);
                r.RoundedBox(0.21f, 0.42f, 0.79f, 0.87f, 0.04f);
                // The doorway is cut to 0.9, past the wall's bottom edge at 0.87, so it is open
                // below.
                r.Cutting = true;
                r.RoundedBox(0.42f, 0.6f, 0.58f, 0.9f, 0.03f);
                break;
            case Icon.Restart:
            {
                // Sweeps 270 degrees and leaves the upper right quarter open for the arrow head.
                r.Arc(0.5f, 0.52f, 0.3f, Stroke, -40f, 230f);
                float a = -40f * MathF.PI / 180f;
                // The arc's starting point, about (0.73, 0.33). The head is computed from the same
                // centre, radius and angle as the arc, so change them together.
                float ex = 0.5f + 0.3f * MathF.Cos(a), ey = 0.52f + 0.3f * MathF.Sin(a);
                // Arrow head pointing along the arc, against its sweep.
                float tx = MathF.Sin(a), ty = -MathF.Cos(a);
                // The outward direction from the centre. The head's base runs 0.15 to either side
                // along it, and its tip lies 0.17 along the tangent, near (0.62, 0.20).
                float nx = MathF.Cos(a), ny = MathF.Sin(a);
                r.Polygon(0.01f, ex + nx * 0.15f, ey + ny * 0.15f, ex - nx * 0.15f, ey - ny * 0.15f,
                    ex + tx * 0.17f, ey + ty * 0.17f);
                break;
            }
            case Icon.Next:
                r.Line(0.16f, 0.5f, 0.6f, 0.5f, 0.14f);
                r.Polygon(0.03f, 0.48f, 0.2f, 0.86f, 0.5f, 0.48f, 0.8f);
                break;
            case Icon.Previous:
                r.Line(0.4f, 0.5f, 0.84f, 0.5f, 0.14f);
                r.Polygon(0.03f, 0.52f, 0.2f, 0.14f, 0.5f, 0.52f, 0.8f);
                break;
            case Icon.Horn:
                r.RoundedBox(0.1f, 0.42f, 0.3f, 0.58f, 0.03f);
                r.Polygon(0.02f, 0.28f, 0.42f, 0.62f, 0.2f, 0.62f, 0.8f, 0.28f, 0.58f);
                // Both waves share a centre at the middle of the horn's mouth, so they spread
                // evenly to the right.
                r.Arc(0.62f, 0.5f, 0.14f, 0.07f, -50f, 50f);
                r.Arc(0.62f, 0.5f, 0.27f, 0.07f, -50f, 50f);
                break;
            case Icon.Camera:
                r.RoundedBox(0.1f, 0.3f, 0.9f, 0.82f, 0.09f);
                r.RoundedBox(0.34f, 0.18f, 0.66f, 0.36f, 0.05f);
                r.Cutting = true;
                r.Circle(0.5f, 0.56f, 0.19f);
                // Back to drawing, so the inner lens fills part of the hole and leaves a clear
                // ring 0.08 wide around it.
                r.Cutting = false;
                r.Circle(0.5f, 0.56f, 0.11f);
                break;
            case Icon.Coin:
                r.Circle(0.5f, 0.5f, 0.43f);
                r.Cutting = true;
                r.Ring(0.5f, 0.5f, 0.33f, 0.05f);
                r.RoundedBox(0.44f, 0.3f, 0.56f, 0.7f, 0.05f);
                break;
            case Icon.Lock:
                // From 180 to 360 degrees is the upper half with Y down. Its ends fall at x = 0.5
                // - 0.19 = 0.31 and 0.69, where the two legs continue down into the body.
                r.Arc(0.5f, 0.4f, 0.19f, Stroke, 180f, 360f);
                r.Line(0.31f, 0.4f, 0.31f, 0.5f, Stroke);
                r.Line(0.69f, 0.4f, 0.69f, 0.5f, Stroke);
                r.RoundedBox(0.18f, 0.46f, 0.82f, 0.9f, 0.08f);
                r.Cutting = true;
                r.Circle(0.5f, 0.63f, 0.065f);
                r.RoundedBox(0.465f, 0.63f, 0.535f, 0.78f, 0.02f);
                break;
            case Icon.Heading:
                r.Polygon(0.02f, 0.5f, 0.06f, 0.88f, 0.92f, 0.5f, 0.72f, 0.12f, 0.92f);
                r.Cutting = true;
                // A smaller arrow cut from the middle leaves just an outline, so the map beneath
                // shows through.
                r.Polygon(0.01f, 0.5f, 0.3f, 0.7f, 0.74f, 0.5f, 0.64f, 0.3f, 0.74f);
                break;
            case Icon.Star:
            {
                var pts = new float[20];
                // Ten corners, 36 degrees apart, alternate between the tips' radius and the
                // notches'. Corner 0 points straight up at (0.5, 0.09) and corner 1 is a notch
                // near (0.61, 0.39).
                for (int i = 0; i < 10; i++)
                {
                    float ang = (-90f + i * 36f) * MathF.PI / 180f;
                    float rad = i % 2 == 0 ? 0.45f : 0.19f;
                    pts[2 * i] = 0.5f + rad * MathF.Cos(ang);
                    // Centred at 0.54 rather than 0.5 because a star reaches less far down than
                    // up: it then spans 0.09 to about 0.90, nearly even margins.
                    pts[2 * i + 1] = 0.54f + rad * MathF.Sin(ang);
                }
                r.Polygon(0.02f, pts);
                break;
            }
            case Icon.Check:
                r.Line(0.18f, 0.52f, 0.41f, 0.75f, 0.14f);
                r.Line(0.41f, 0.75f, 0.84f, 0.27f, 0.14f);
                break;
            case Icon.Cross:
                r.Line(0.24f, 0.24f, 0.76f, 0.76f, 0.14f);
                r.Line(0.76f, 0.24f, 0.24f, 0.76f, 0.14f);
                break;
            case Icon.Clock:
                r.Ring(0.5f, 0.5f, 0.36f, Stroke);
                r.Line(0.5f, 0.5f, 0.5f, 0.27f, 0.08f);
                r.Line(0.5f, 0.5f, 0.66f, 0.59f, 0.08f);
                break;
            case Icon.Fuel:
                r.RoundedBox(0.18f, 0.14f, 0.58f, 0.84f, 0.06f);
                r.Line(0.12f, 0.85f, 0.64f, 0.85f, 0.08f);
                r.Line(0.58f, 0.36f, 0.72f, 0.36f, 0.07f);
                r.Line(0.72f, 0.36f, 0.72f, 0.66f, 0.07f);
                // The hose's lower bend: a half circle of radius 0.07 around x = 0.79 joins the
                // strands at 0.72 and 0.86.
                r.Arc(0.79f, 0.66f, 0.07f, 0.07f, 0f, 180f);
                r.Line(0.86f, 0.66f, 0.86f, 0.3f, 0.07f);
                r.Line(0.86f, 0.3f, 0.76f, 0.18f, 0.07f);
                r.Cutting = true;
                r.RoundedBox(0.26f, 0.23f, 0.5f, 0.43f, 0.03f);
                break;
            case Icon.SoundOn:
                Speaker(r);
                r.Arc(0.52f, 0.5f, 0.16f, 0.075f, -50f, 50f);
                r.Arc(0.52f, 0.5f, 0.3f, 0.075f, -50f, 50f);
                break;
            case Icon.SoundOff:
                Speaker(r);
                r.Line(0.64f, 0.38f, 0.86f, 0.62f, 0.08f);
                r.Line(0.86f, 0.38f, 0.64f, 0.62f, 0.08f);
                break;
            case Icon.Music:
                r.Circle(0.3f, 0.73f, 0.12f);
                r.Circle(0.7f, 0.65f, 0.12f);
                r.Line(0.4f, 0.73f, 0.4f, 0.22f, 0.07f);
                r.Line(0.8f, 0.65f, 0.8f, 0.14f, 0.07f);
                // The beam runs from 0.365 to 0.835, the outer edges of the two stems (0.4 and
                // 0.8, each 0.07 wide), so the corners are flush.
                r.Polygon(0.01f, 0.365f, 0.18f, 0.835f, 0.1f, 0.835f, 0.24f, 0.365f, 0.32f);
                break;
            case Icon.Settings:
                // Eight teeth, 45 degrees apart. Each is a rectangle along direction (c, s) with
                // half-width w; the first has corners (0.75, 0.58), (0.94, 0.58), (0.94, 0.42) and
                // (0.75, 0.42).
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4f;
                    float c = MathF.Cos(ang), s = MathF.Sin(ang);
                    float w = 0.08f, inner = 0.25f, outer = 0.44f;
                    r.Polygon(0.02f,
                        0.5f + c * inner - s * w, 0.5f + s * inner + c * w,
                        0.5f + c * outer - s * w, 0.5f + s * outer + c * w,
                        0.5f + c * outer + s * w, 0.5f + s * outer - c * w,
                        0.5f + c * inner + s * w, 0.5f + s * inner - c * w);
                }
                // The disc's radius of 0.31 covers the teeth's inner ends at 0.25, so they join
                // without gaps.
                r.Circle(0.5f, 0.5f, 0.31f);
                r.Cutting = true;
                r.Circle(0.5f, 0.5f, 0.13f);
                break;
            case Icon.Bus:
                r.RoundedBox(0.1f, 0.18f, 0.9f, 0.76f, 0.1f);
                r.Circle(0.3f, 0.78f, 0.1f);
                r.Circle(0.7f, 0.78f, 0.1f);
                r.Cutting = true;
                r.RoundedBox(0.18f, 0.28f, 0.46f, 0.48f, 0.03f);
                r.RoundedBox(0.54f, 0.28f, 0.82f, 0.48f, 0.03f);
                // Cuts a gap around each wheel, through the body as well, so the wheels stand
                // apart from it. The hubs are drawn again afterwards and stay whole.
                r.Ring(0.3f, 0.78f, 0.1f, 0.05f);
                r.Ring(0.7f, 0.78f, 0.1f, 0.05f);
                r.Cutting = false;
                r.Circle(0.3f, 0.78f, 0.065f);
                r.Circle(0.7f, 0.78f, 0.065f);
                break;
            case Icon.Cart:
                r.Line(0.06f, 0.2f, 0.2f, 0.2f, 0.08f);
                r.Polygon(0.03f, 0.2f, 0.28f, 0.9f, 0.28f, 0.8f, 0.64f, 0.3f, 0.64f);
                r.Circle(0.36f, 0.8f, 0.08f);
                r.Circle(0.74f, 0.8f, 0.08f);
                r.Cutting = true;
                r.Line(0.42f, 0.36f, 0.44f, 0.56f, 0.05f);
                r.Line(0.6f, 0.36f, 0.6f, 0.56f, 0.05f);
                break;
            case Icon.Globe:
                r.Ring(0.5f, 0.5f, 0.38f, 0.08f);
                r.Line(0.14f, 0.5f, 0.86f, 0.5f, 0.06f);
                r.Line(0.5f, 0.12f, 0.5f, 0.88f, 0.06f);
                r.Line(0.22f, 0.3f, 0.78f, 0.3f, 0.05f);
                r.Line(0.22f, 0.7f, 0.78f, 0.7f, 0.05f);
                break;
            case Icon.Shield:
                r.Polygon(0.04f, 0.5f, 0.08f, 0.84f, 0.2f, 0.8f, 0.55f, 0.5f, 0.92f, 0.2f, 0.55f, 0.16f, 0.2f);
                r.Cutting = true;
                r.Line(0.34f, 0.5f, 0.46f, 0.63f, 0.08f);
                r.Line(0.46f, 0.63f, 0.68f, 0.37f, 0.08f);
                break;
            case Icon.Exit:
                r.Line(0.2f, 0.14f, 0.2f, 0.86f, 0.09f);
                r.Line(0.2f, 0.14f, 0.56f, 0.14f, 0.09f);
                r.Line(0.2f, 0.86f, 0.56f, 0.86f, 0.09f);
                // The frame's right side is left open between 0.3 and 0.7, and the arrow passes
                // out through that gap.
                r.Line(0.56f, 0.14f, 0.56f, 0.3f, 0.09f);
                r.Line(0.56f, 0.7f, 0.56f, 0.86f, 0.09f);
                r.Line(0.4f, 0.5f, 0.76f, 0.5f, 0.1f);
                r.Polygon(0.02f, 0.7f, 0.32f, 0.94f, 0.5f, 0.7f, 0.68f);
                break;
            case Icon.MusicOff:
                // The notes repeat the shapes of Music, with a slash over them; a change to one
                // needs the same change in the other.
                r.Circle(0.3f, 0.73f, 0.12f);
                r.Circle(0.7f, 0.65f, 0.12f);
                r.Line(0.4f, 0.73f, 0.4f, 0.22f, 0.07f);
                r.Line(0.8f, 0.65f, 0.8f, 0.14f, 0.07f);
                r.Polygon(0.01f, 0.365f, 0.18f, 0.835f, 0.1f, 0.835f, 0.24f, 0.365f, 0.32f);
                r.Line(0.1f, 0.1f, 0.9f, 0.9f, 0.08f);
                break;
            case Icon.Display:
                r.RoundedBox(0.08f, 0.16f, 0.92f, 0.68f, 0.05f);
                r.Cutting = true;
                r.RoundedBox(0.15f, 0.23f, 0.85f, 0.61f, 0.02f);
                // Without this the stand below would erase instead of draw.
                r.Cutting = false;
                r.Line(0.5f, 0.68f, 0.5f, 0.82f, 0.08f);
                r.Line(0.3f, 0.84f, 0.7f, 0.84f, 0.08f);
                break;
            case Icon.Keyboard:
                r.RoundedBox(0.05f, 0.26f, 0.95f, 0.74f, 0.06f);
                r.Cutting = true;
                for (int row = 0; row < 2; row++)
                    for (int k = 0; k < 6; k++)
                    {
                        // Keys are 0.09 wide at a pitch of 0.13, leaving 0.04 between them. The
                        // last column ends at 0.77 + 0.09 = 0.86, within the board's edge at 0.95.
                        float x = 0.12f + k * 0.13f, y = 0.33f + row * 0.13f;
                        r.RoundedBox(x, y, x + 0.09f, y + 0.09f, 0.015f);
                    }
                r.RoundedBox(0.25f, 0.59f, 0.75f, 0.67f, 0.015f);
                break;
        }
        // Many cases end while still cutting; this common exit resets the switch for whatever is
        // drawn next.
        r.Cutting = false;
    }

    /// <summary>
    /// The loudspeaker shared by SoundOn and SoundOff. It stays left of x = 0.5, which leaves the
    /// right half for the waves or the cross.
    /// </summary>
    private static void Speaker(ShapeRaster r)
    {
        r.RoundedBox(0.12f, 0.38f, 0.3f, 0.62f, 0.03f);
        r.Polygon(0.02f, 0.27f, 0.38f, 0.5f, 0.18f, 0.5f, 0.82f, 0.27f, 0.62f);
    }
}
