/*
 * Builds the scene for the UI tests: a headless host whose world the helpers fill with canvases,
 * and with panels and buttons under them. Tests must step the host after building, before they
 * rely on positions or focus, and dispose the fixture to release the host.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.UI;

/// <summary>A headless world with helpers to put canvases, panels and buttons on it.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// At the default size the canvas scale is 1, so reference pixels equal screen pixels.
    /// </summary>
    public UiFixture(int width = 1920, int height = 1080) => Host = new HeadlessHost(width: width, height: height);

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(World, name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        return o;
    }

    /// <summary>An element at a reference-pixel rectangle measured from the parent's top-left corner.</summary>
    public static SceneObject Element(SceneObject parent, string name, float x, float y, float w, float h)
    {
        // With anchors and pivot all at zero, the position is the top-left corner and SizeDelta is
        // the plain size.
        var o = new SceneObject(parent.World, name, parent);
        o.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero,
            AnchoredPosition = new(x, y), SizeDelta = new(w, h),
        });
        return o;
    }

    public static Button Button(SceneObject parent, string name, float x, float y, float w = 200, float h = 80)
    {
        var o = Element(parent, name, x, y, w, h);
        o.AddComponent(new FillImage());
        return o.AddComponent(new Button());
    }

    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Element(parent, name, x, y, w, h);
        o.AddComponent(new FillImage { Color = Color.Black });
        return o;
    }

    public void Dispose() => Host.Dispose();
}
