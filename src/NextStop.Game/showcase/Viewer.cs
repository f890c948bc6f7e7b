using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Presents the objects tagged "ObjectOfInterest" one at a time, left to right: the shown one turns slowly, the
/// main camera glides to where it fits the view, and "Next" and "Previous" buttons step through them, as do
/// Left and Right (A and D, the pad's d-pad and shoulder buttons).
/// </summary>
public sealed class Viewer : Behaviour
{
    private SceneObject[] objects = Array.Empty<SceneObject>();
    private int activeObjectIdx;
    public float cameraDistance = 15f;
    private SceneObject? activeObject;
    private Quaternion originalRotation;
    public float turnAnglePerSecond = 90f;
    private float size;
    public Vector3 cameraOffset = new(0, 1, 0);

    private readonly List<MeshRenderer> _renderers = new();
    private Button? _focusBefore;

    /// <summary>The object on show, if there is one.</summary>
    public SceneObject? ActiveObject => activeObject;

    /// <summary>The camera distance for the object on show.</summary>
    public float Size => size;

    /// <summary>The objects in the order the buttons step through them.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public int ActiveIndex => activeObjectIdx;

    protected override void OnStart()
    {
        var tagged = World.FindObjectsWithTag(GameNames.ObjectOfInterestTag);
        // A stable sort: objects at the same x keep their scene order.
        objects = tagged.OrderBy(o => o.Transform.Position.X).ToArray();
        if (objects.Length == 0)
        {
            // Nothing to present is the scene's fault; show nothing rather than fail every frame.
            World.Log.Info($"Showcase: no object is tagged \"{GameNames.ObjectOfInterestTag}\"; nothing to show.");
            return;
        }
        SetActiveObject(objects[activeObjectIdx]);
    }

    private void SetActiveObject(SceneObject go)
    {
        if (activeObject != null) activeObject.Transform.Rotation = originalRotation;
        activeObject = go;
        originalRotation = go.Transform.Rotation;
        size = cameraDistance;

        _renderers.Clear();
        CollectRenderers(objects[activeObjectIdx], _renderers);
        if (_renderers.Count == 0) return;
        _renderers.Sort((a, b) => Diagonal(b).CompareTo(Diagonal(a)));
        size = Diagonal(_renderers[0]);
    }

    // The object's own renderers and those of its active descendants.
    private static void CollectRenderers(SceneObject o, List<MeshRenderer> into)
    {
        foreach (var c in o.Components)
            if (c is MeshRenderer r) into.Add(r);
        foreach (var child in o.Children)
            if (child.ActiveSelf) CollectRenderers(child, into);
    }

    private static float Diagonal(MeshRenderer r) => r.WorldBounds.Size.Length();

    protected override void OnTick()
    {
        if (activeObject == null) return;
        Browse();
        float dt = World.Time.DeltaTime;
        var t = activeObject.Transform;
        var up = t.Up;
        t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(up), turnAnglePerSecond * dt * (MathF.PI / 180f));

        var camera = World.MainCamera;
        if (camera == null) return;
        var target = objects[activeObjectIdx].Transform.Position - camera.Forward * size + cameraOffset;
        var ct = camera.Transform;
        ct.Position = Vector3.Lerp(ct.Position, target, Math.Clamp(dt * 5f, 0f, 1f));
    }

    // The arrows browse here, as in the garage; the UI has already moved its focus with them this frame, so the
    // focus goes back where it was.
    private void Browse()
    {
        var input = World.Input;
        var pad = input.Gamepad;
        bool previous = input.KeyDown(Key.Left) || input.KeyDown(Key.A) || pad.ButtonDown(GamepadButton.LeftShoulder) || pad.ButtonDown(GamepadButton.DpadLeft);
        bool next = input.KeyDown(Key.Right) || input.KeyDown(Key.D) || pad.ButtonDown(GamepadButton.RightShoulder) || pad.ButtonDown(GamepadButton.DpadRight);
        if (previous == next) return;
        Step(next ? 1 : -1);
        World.Ui.SetFocus(_focusBefore);
    }

    protected override void OnLateTick()
    {
        var ui = World.Ui;
        _focusBefore = ui.FocusVisible ? ui.Focused : null;
    }

    private void Step(int by)
    {
        activeObjectIdx = (activeObjectIdx + by + objects.Length) % objects.Length;
        SetActiveObject(objects[activeObjectIdx]);
    }

    /// <summary>Where the two buttons sit on a screen of this size: side by side about the centre, near the bottom.</summary>
    public static (Rect Next, Rect Previous) ButtonRects(float w, float h)
    {
        float bw = w * 0.1f, bh = h * 0.05f;
        float top = h - h * 0.05f - bh;
        var next = new Rect(w * 0.5f + h * 0.025f, top, bw, bh);
        var previous = new Rect(w * 0.5f - h * 0.025f - bw, top, bw, bh);
        return (next, previous);
    }

    protected override void OnGui()
    {
        if (objects.Length == 0) return;
        var (next, previous) = ButtonRects(World.Backend.ScreenWidth, World.Backend.ScreenHeight);
        var gui = World.Gui;
        if (gui.Button(next, "Next")) Step(1);
        if (gui.Button(previous, "Previous")) Step(-1);
    }
}
