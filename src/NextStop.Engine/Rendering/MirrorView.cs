using System.Numerics;

namespace NextStop.Engine;

/// <summary>Which views draw a renderer.</summary>
public enum RenderLayer
{
    /// <summary>Every camera and every mirror that looks out.</summary>
    World,
    /// <summary>Only mirrors that look inside (a saloon mirror): the inside of a vehicle nobody else sees.</summary>
    Interior,
}

/// <summary>
/// A live mirror: a small, low-rate picture of what lies along its object's forward (+Z) axis, turned left to
/// right as a mirror shows it, which becomes the texture of every material that
/// names this view (<see cref="Material.LiveView"/>), shown on its <see cref="Panes"/>. It is drawn the cheap way (no shadows, a short draw distance,
/// no weather particles), only at quality levels that have live mirrors, and only while one of its panes is in view;
/// elsewhere the glass keeps its own look. Headless, nothing is drawn.
/// </summary>
public sealed class MirrorView : Component
{
    /// <summary>The picture's size in pixels.</summary>
    public int Width { get; set; } = 160;

    public int Height { get; set; } = 100;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 34f;

    public float Near { get; set; } = 0.2f;

    /// <summary>How far the mirror sees, metres (the fog closes in before it).</summary>
    public float Far { get; set; } = 110f;

    /// <summary>Pictures a second.</summary>
    public float RefreshRate { get; set; } = 15f;

    /// <summary>Looks inside: draws the <see cref="RenderLayer.Interior"/> renderers alone, over <see cref="Backdrop"/>.</summary>
    public bool Inside { get; set; }

    /// <summary>What an inside mirror shows behind its renderers (the light through the rear window).</summary>
    public Color Backdrop { get; set; } = new(0.72f, 0.76f, 0.8f);

    /// <summary>The glass that shows the picture (a mirror seen from outside and from the seat, say): while none is on and in view, the picture is not drawn.</summary>
    public MeshRenderer[] Panes { get; set; } = [];

    /// <summary>Seconds since the picture was last drawn (the renderer's to keep).</summary>
    public float Age { get; set; } = float.PositiveInfinity;

    /// <summary>Pictures drawn since the view was made (for tests and the benchmark).</summary>
    public int PicturesDrawn { get; set; }

    public Vector3 Position => Transform.Position;

    /// <summary>The right-handed view matrix (System.Numerics convention).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    protected internal override void OnActivate() => World.Rendering.Add(this);

    protected internal override void OnDeactivate()
    {
        World.Rendering.Remove(this);
        Age = float.PositiveInfinity;
    }
}

/// <summary>
/// Which mirrors draw in a frame: the most overdue of those due, and no more than the frame's share of the
/// pictures a second they ask for (at least one, at most <see cref="MostPerFrame"/>), so that their cost is spread
/// over frames instead of landing on one.
/// </summary>
public static class MirrorSchedule
{
    public const int MostPerFrame = 2;

    /// <summary>Ages every view by <paramref name="dt"/> and writes the indexes of those to draw into <paramref name="chosen"/>; returns how many.</summary>
    public static int Choose(IReadOnlyList<MirrorView> views, ReadOnlySpan<bool> eligible, float dt, Span<int> chosen)
    {
        float rates = 0f;
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (float.IsFinite(v.Age)) v.Age += MathF.Max(0f, dt);
            if (eligible[i]) rates += Math.Clamp(v.RefreshRate, 0.5f, 60f);
        }
        int share = Math.Clamp((int)MathF.Ceiling(rates * MathF.Max(dt, 0f) - 1e-4f), 1, Math.Min(MostPerFrame, chosen.Length));
        int n = 0;
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (!eligible[i]) continue;
            float period = 1f / Math.Clamp(v.RefreshRate, 0.5f, 60f);
            // A view never drawn comes first: its glass would show nothing at all.
            float overdue = float.IsFinite(v.Age) ? v.Age / period : float.MaxValue;
            if (overdue < 1f - 1e-4f) continue;
            // Kept in order of how overdue, most first; only the frame's share is kept.
            int at = n;
            while (at > 0 && Overdue(views[chosen[at - 1]]) < overdue) at--;
            if (at >= share) continue;
            for (int k = Math.Min(n, share - 1); k > at; k--) chosen[k] = chosen[k - 1];
            chosen[at] = i;
            if (n < share) n++;
        }
        return n;
    }

    private static float Overdue(MirrorView v) =>
        float.IsFinite(v.Age) ? v.Age * Math.Clamp(v.RefreshRate, 0.5f, 60f) : float.MaxValue;

    /// <summary>Marks a view as drawn now.</summary>
    public static void Drawn(MirrorView v)
    {
        // What was late is carried over, so the rate holds on average without bunching up.
        float period = 1f / Math.Clamp(v.RefreshRate, 0.5f, 60f);
        v.Age = float.IsFinite(v.Age) ? Math.Clamp(v.Age - period, 0f, period * 0.5f) : 0f;
        v.PicturesDrawn++;
    }
}
