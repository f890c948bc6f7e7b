/*
 * Builds and updates the on-screen driving controls, while reading the pointer and deciding
 * steering is left to PlayerVehicleInput. Build makes the whole tree once, with a group per kind
 * of control, and leaves the root inactive; PlayerVehicleInput then switches the root on and off.
 * While the controls are visible it calls ShowMode, the setter for the current mode's moving part,
 * and ShowPressed each frame. Two arrays indexed by DrivingControl link the sides: one holds the
 * objects whose rectangles are hit-tested, the other the images that ShowPressed recolours.
 * PrepareSprites can run before any view exists.
 */
using System.Numerics;

namespace NextStop.Engine;

/// <summary>The on-screen driving controls by name, for layout queries and tests.</summary>
public enum DrivingControl
{
    /// <summary>
    /// The numeric value of each member is its index in _controls and _faces, so the values must
    /// stay contiguous from zero and a new member needs both arrays enlarged.
    /// </summary>
    SteerLeft,
    SteerRight,
    Brake,
    Throttle,
    /// <summary>
    /// Only its rectangle can be asked for: ControlAt never returns it, since tilt is read from the
    /// pointer's horizontal position anywhere on the screen.
    /// </summary>
    Tilt,
    Wheel,
    Joystick,
}

/// <summary>
/// The UI objects of the on-screen driving controls: one canvas (reference 1920×1080, scaled with the window)
/// holding a group per input mode. Semi-transparent rounded panels with soft shadows and white icons; the
/// wheel and the stick move their parts to show what the pointer does.
/// </summary>
internal sealed class DrivingControlsView
{
    // Reference-pixel layout; the canvas scales it to the window.
    private const float Margin = 56f;
    public const float WheelSize = 400f;
    /// <summary>
    /// PlayerVehicleInput.UpdateStick divides the pointer's offset by a reach made from this and
    /// KnobSize, the same travel that SetKnob multiplies by. Sharing the constants keeps the knob
    /// under the pointer when either size changes.
    /// </summary>
    public const float StickSize = 330f;
    public const float KnobSize = 140f;
    private const float SpokeDot = 34f;
    private const int DotsPerSpoke = 3;

    private static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.42f);
    private static readonly Color PanelPressed = new(0.15f, 0.2f, 0.3f, 0.7f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.35f);
    private static readonly Color IconColor = new(1f, 1f, 1f, 0.9f);
    private static readonly Color ThrottleColor = new(0.2f, 0.75f, 0.35f, 0.55f);
    private static readonly Color ThrottlePressed = new(0.3f, 0.95f, 0.45f, 0.85f);
    private static readonly Color BrakeColor = new(0.85f, 0.22f, 0.2f, 0.55f);
    private static readonly Color BrakePressed = new(1f, 0.35f, 0.3f, 0.85f);

    // The steering arrows: a shaft and a head on the unit square.
    private static readonly Sprite LeftArrow = Sprite.FromShape("steer-left", r =>
    {
        // The shaft ends at x = 0.4, past the head's back edge at 0.52, so the two overlap and no
        // gap shows between them.
        r.Line(0.4f, 0.5f, 0.84f, 0.5f, 0.14f);
        r.Polygon(0.03f, 0.52f, 0.2f, 0.14f, 0.5f, 0.52f, 0.8f);
    });

    private static readonly Sprite RightArrow = Sprite.FromShape("steer-right", r =>
    {
        // Mirrors the left arrow by taking 1 - x: the shaft's 0.4 to 0.84 becomes 0.16 to 0.6, and
        // the tip moves from 0.14 to 0.86. A change to one arrow has to be mirrored in the other.
        r.Line(0.16f, 0.5f, 0.6f, 0.5f, 0.14f);
        r.Polygon(0.03f, 0.48f, 0.2f, 0.86f, 0.5f, 0.48f, 0.8f);
    });

    /// <summary>
    /// Holds the outermost object of each control, whose rectangle decides where a press counts.
    /// Shadows that reach further out are children and do not enlarge it.
    /// </summary>
    private readonly SceneObject[] _controls = new SceneObject[7];
    private readonly FillImage[] _faces = new FillImage[7];
    /// <summary>
    /// Three spokes of three dots, then the marker: dot d of spoke s is at s * DotsPerSpoke + d (0
    /// to 8), and the marker is the last entry (9). Build and SetWheelAngle both rely on this
    /// order.
    /// </summary>
    private readonly SceneObject[] _wheelDots = new SceneObject[3 * DotsPerSpoke + 1];
    /// <summary>
    /// Like _knob and the group properties, this is null until Build assigns it, so a view is
    /// usable only when it comes from Build.
    /// </summary>
    private SceneObject _tiltDot = null!;
    private SceneObject _knob = null!;

    public SceneObject Root { get; private set; } = null!;

    public SceneObject PedalGroup { get; private set; } = null!;

    public SceneObject ArrowGroup { get; private set; } = null!;

    public SceneObject TiltGroup { get; private set; } = null!;

    public SceneObject WheelGroup { get; private set; } = null!;

    public SceneObject StickGroup { get; private set; } = null!;

    public SceneObject this[DrivingControl c] => _controls[(int)c];

    public static DrivingControlsView Build(World world, SceneObject owner)
    {
        var v = new DrivingControlsView();
        var root = new SceneObject(world, "DrivingControls", owner);
        // Starts hidden, because PlayerVehicleInput activates the root only once it has found that
        // the controls should be visible.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = -10; // beneath the game's HUD canvases
        canvas.Navigation = false;
        canvas.FollowsUserScale = true;
        v.Root = root;

        v.ArrowGroup = Group(world, root, "Arrows");
        // Pad returns the object to hit-test and hands its face image straight into the _faces
        // slot of the same control, so both arrays are filled together.
        v.Add(DrivingControl.SteerLeft, Pad(world, v.ArrowGroup, "SteerLeft", new(0, 1), new(210, 210),
            new(Margin, -Margin), LeftArrow, out v._faces[(int)DrivingControl.SteerLeft]));
        // 250 is the first arrow's width of 210 plus a gap of 40. The pedals below use 220, from a
        // width of 180 and the same gap.
        v.Add(DrivingControl.SteerRight, Pad(world, v.ArrowGroup, "SteerRight", new(0, 1), new(210, 210),
            new(Margin + 250, -Margin), RightArrow, out v._faces[(int)DrivingControl.SteerRight]));

        v.PedalGroup = Group(world, root, "Pedals");
        v.Add(DrivingControl.Brake, Pedal(world, v.PedalGroup, "Brake", new(180, 240), new(-Margin - 220, -Margin), BrakeColor,
            out v._faces[(int)DrivingControl.Brake]));
        v.Add(DrivingControl.Throttle, Pedal(world, v.PedalGroup, "Throttle", new(180, 320), new(-Margin, -Margin), ThrottleColor,
            out v._faces[(int)DrivingControl.Throttle]));

        v.TiltGroup = Group(world, root, "Tilt");
        // The bar's 560 by 64 is repeated as plain numbers in SetTilt, which works out the dot's
        // travel from it; change both together.
        var tilt = Panelled(world, v.TiltGroup, "TiltBar", UiRect.At(new(0.5f, 1f), new(560, 64), new(0, -Margin - 10)), TiltRadius,
            out v._faces[(int)DrivingControl.Tilt]);
        var mid = new SceneObject(world, "Centre", tilt);
        mid.AddComponent(UiRect.At(new(0.5f, 0.5f), new(6, 40)));
        // Decorative images switch RaycastTarget off and leave it at its default only on the
        // faces.
        mid.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(3f), Color = new Color(1, 1, 1, 0.5f), RaycastTarget = false });
        v._tiltDot = new SceneObject(world, "Dot", tilt);
        v._tiltDot.AddComponent(UiRect.At(new(0.5f, 0.5f), new(48, 48)));
        v._tiltDot.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = IconColor, RaycastTarget = false });
        v.Add(DrivingControl.Tilt, tilt);

        v.WheelGroup = Group(world, root, "Wheel");
        var wheel = new SceneObject(world, "SteeringWheel", v.WheelGroup);
        wheel.AddComponent(UiRect.At(new(0, 1), new(WheelSize, WheelSize), new(Margin, -Margin)));
        var shadow = new SceneObject(world, "Shadow", wheel);
        shadow.AddComponent(UiRect.Stretch(-10f));
        shadow.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = Shade, RaycastTarget = false });
        var disc = new SceneObject(world, "Disc", wheel);
        disc.AddComponent(UiRect.Stretch());
        // The disc alone serves as the wheel's face, so a press tints it while the rim, hub and
        // dots keep their colours.
        v._faces[(int)DrivingControl.Wheel] = disc.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = Panel });
        var rim = new SceneObject(world, "Rim", wheel);
        rim.AddComponent(UiRect.Stretch(6f));
        rim.AddComponent(new FillImage { Sprite = Sprite.Ring(0.13f), Color = IconColor, RaycastTarget = false });
        var hub = new SceneObject(world, "Hub", wheel);
        hub.AddComponent(UiRect.At(new(0.5f, 0.5f), new(110, 110)));
        hub.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = new Color(1, 1, 1, 0.75f), RaycastTarget = false });
        for (int i = 0; i < v._wheelDots.Length; i++)
        {
            bool marker = i == v._wheelDots.Length - 1;
            var dot = new SceneObject(world, marker ? "Marker" : "Spoke", wheel);
            dot.AddComponent(UiRect.At(new(0.5f, 0.5f), marker ? new(40, 40) : new(SpokeDot, SpokeDot)));
            dot.AddComponent(new FillImage
            {
                Sprite = Sprite.Circle(),
                Color = marker ? new Color(1f, 0.78f, 0.2f, 0.95f) : IconColor,
                RaycastTarget = false,
            });
            v._wheelDots[i] = dot;
        }
        v.Add(DrivingControl.Wheel, wheel);
        // The loop leaves every dot at the wheel's centre; this call spreads them out, and it must
        // follow the loop because it reads the UiRect of all ten.
        v.SetWheelAngle(0f);

        v.StickGroup = Group(world, root, "Joystick");
        var stick = new SceneObject(world, "Stick", v.StickGroup);
        stick.AddComponent(UiRect.At(new(0, 1), new(StickSize, StickSize), new(Margin + 30, -Margin - 30)));
        var sShadow = new SceneObject(world, "Shadow", stick);
        sShadow.AddComponent(UiRect.Stretch(-10f));
        sShadow.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = Shade, RaycastTarget = false });
        var sBase = new SceneObject(world, "Base", stick);
        sBase.AddComponent(UiRect.Stretch());
        v._faces[(int)DrivingControl.Joystick] = sBase.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = Panel });
        var sRing = new SceneObject(world, "Ring", stick);
        sRing.AddComponent(UiRect.Stretch(4f));
        sRing.AddComponent(new FillImage { Sprite = Sprite.Ring(0.04f), Color = new Color(1, 1, 1, 0.6f), RaycastTarget = false });
        v._knob = new SceneObject(world, "Knob", stick);
        v._knob.AddComponent(UiRect.At(new(0.5f, 0.5f), new(KnobSize, KnobSize)));
        v._knob.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = new Color(1, 1, 1, 0.85f), RaycastTarget = false });
        // A child of the knob, so it travels along when SetKnob moves only the knob.
        var knobDot = new SceneObject(world, "KnobCentre", v._knob);
        knobDot.AddComponent(UiRect.At(new(0.5f, 0.5f), new(KnobSize * 0.45f, KnobSize * 0.45f)));
        knobDot.AddComponent(new FillImage { Sprite = Sprite.Ring(0.18f), Color = new Color(0.1f, 0.14f, 0.2f, 0.5f), RaycastTarget = false });
        v.Add(DrivingControl.Joystick, stick);
        return v;
    }

    /// <summary>Shows the group of a mode and hides the others.</summary>
    public void ShowMode(VehicleInputMode mode)
    {
        SetActive(ArrowGroup, mode == VehicleInputMode.TouchButtons);
        // The stick's vertical axis gives throttle and brake, so that mode alone does without
        // pedals. PlayerVehicleInput.ControlAt tests the controls under matching conditions; if
        // the two differ, a hidden control could take a press or a visible one ignore it.
        SetActive(PedalGroup, mode != VehicleInputMode.Joystick);
        SetActive(TiltGroup, mode == VehicleInputMode.Tilt);
        SetActive(WheelGroup, mode == VehicleInputMode.SteeringWheel);
        SetActive(StickGroup, mode == VehicleInputMode.Joystick);
    }

    /// <summary>Lights up the controls that are held.</summary>
    public void ShowPressed(bool left, bool right, bool brake, bool throttle, bool wheel, bool stick)
    {
        // All six colours are written on each call, so a released control returns to its resting
        // colour without the previous state being kept. The tilt bar has no held state and keeps
        // its colour.
        _faces[(int)DrivingControl.SteerLeft].Color = left ? PanelPressed : Panel;
        _faces[(int)DrivingControl.SteerRight].Color = right ? PanelPressed : Panel;
        _faces[(int)DrivingControl.Brake].Color = brake ? BrakePressed : BrakeColor;
        _faces[(int)DrivingControl.Throttle].Color = throttle ? ThrottlePressed : ThrottleColor;
        _faces[(int)DrivingControl.Wheel].Color = wheel ? PanelPressed : Panel;
        _faces[(int)DrivingControl.Joystick].Color = stick ? PanelPressed : Panel;
    }

    /// <summary>Turns the wheel's spokes and marker to an angle, degrees clockwise on screen.</summary>
    public void SetWheelAngle(float degrees)
    {
        // Outer limit of the spokes: 400 * 0.5 - 30 = 170 from the centre.
        float r = WheelSize * 0.5f - 30f;
        for (int s = 0; s < 3; s++)
        {
            // Spokes to the left, right and bottom, as on a bus's wheel.
            float a = (degrees + 90f + s * 90f) * MathF.PI / 180f;
            // Zero degrees points up and Y grows downwards, hence the minus on the cosine. With
            // the wheel straight, the spokes at 90, 180 and 270 degrees give (1, 0), (0, 1) and
            // (-1, 0): right, bottom, left.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            for (int d = 0; d < DotsPerSpoke; d++)
            {
                // Centres each dot in its third of the stretch from 70 to 170, giving about 87,
                // 120 and 153 from the centre. The start at 70 clears the hub, whose radius is 55.
                float along = 70f + (r - 70f) * (d + 0.5f) / DotsPerSpoke;
                _wheelDots[s * DotsPerSpoke + d].GetComponent<UiRect>()!.AnchoredPosition = dir * along;
            }
        }
        // The marker carries no 90-degree offset, so it sits at the top when the wheel is straight
        // and moves right as the angle grows.
        float m = degrees * MathF.PI / 180f;
        _wheelDots[^1].GetComponent<UiRect>()!.AnchoredPosition = new Vector2(MathF.Sin(m), -MathF.Cos(m)) * (WheelSize * 0.5f - 26f);
    }

    /// <summary>Moves the stick's knob; the value is -1..1 on each axis (Y down).</summary>
    public void SetKnob(Vector2 value) =>
        _knob.GetComponent<UiRect>()!.AnchoredPosition = value * ((StickSize - KnobSize) * 0.5f);

    /// <summary>Moves the tilt indicator's dot; -1 full left to 1 full right.</summary>
    public void SetTilt(float value) =>
        _tiltDot.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(value * (560f - 64f) * 0.5f, 0f);

    private void Add(DrivingControl c, SceneObject o) => _controls[(int)c] = o;

    private static void SetActive(SceneObject o, bool on)
    {
        // ShowMode runs every visible frame, so this passes on only real changes of state.
        if (o.ActiveSelf != on) o.SetActive(on);
    }

    private static SceneObject Group(World world, SceneObject root, string name) => new(world, name, root);

    private const float TiltRadius = 32f, PadRadius = 40f, PedalRadius = 30f, PanelShadowBlur = 14f, PanelEdge = 3f;

    /// <summary>
    /// Makes the panels' pictures (shared by every view of the process) ahead of the first view: made by the
    /// view's build, they were 6 ms of a level's first frame.
    /// </summary>
    public static void PrepareSprites()
    {
        foreach (float radius in (ReadOnlySpan<float>)[TiltRadius, PadRadius, PedalRadius])
        {
            // The returned sprites are dropped; the gain depends on these calls using the same
            // radius, blur and edge as Panelled. A panel with a new radius must be added to the
            // list above.
            Sprite.Shadow(radius, PanelShadowBlur);
            Sprite.RoundedRect(radius);
            Sprite.RoundedOutline(radius, PanelEdge);
        }
    }

    private static SceneObject Panelled(World world, SceneObject parent, string name, UiRect rect, float radius, out FillImage face)
    {
        var o = new SceneObject(world, name, parent);
        o.AddComponent(rect);
        var shadow = new SceneObject(world, "Shadow", o);
        // Anchored to all four corners and 20 larger each way, the shadow stands out 10 on every
        // side, then shifts 6 down so that it shows most below the panel.
        shadow.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, AnchoredPosition = new(0, 6), SizeDelta = new(20, 20),
        });
        shadow.AddComponent(new FillImage { Sprite = Sprite.Shadow(radius, PanelShadowBlur), Color = Shade, RaycastTarget = false });
        var body = new SceneObject(world, "Face", o);
        body.AddComponent(UiRect.Stretch());
        face = body.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(radius), Color = Panel });
        var edge = new SceneObject(world, "Edge", o);
        edge.AddComponent(UiRect.Stretch());
        edge.AddComponent(new FillImage { Sprite = Sprite.RoundedOutline(radius, PanelEdge), Color = new Color(1, 1, 1, 0.35f), RaycastTarget = false });
        return o;
    }

    private static SceneObject Pad(World world, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset,
        Sprite arrow, out FillImage face)
    {
        var o = Panelled(world, parent, name, UiRect.At(anchor, size, offset), PadRadius, out face);
        var ic = new SceneObject(world, "Icon", o);
        // The inset scales with the pad's width: 210 * 0.22 is about 46 on each side, leaving the
        // arrow about 118.
        ic.AddComponent(UiRect.Stretch(size.X * 0.22f));
        ic.AddComponent(new FillImage { Sprite = arrow, Color = IconColor, PreserveAspect = true, RaycastTarget = false });
        return o;
    }

    private static SceneObject Pedal(World world, SceneObject parent, string name, Vector2 size, Vector2 offset, Color color,
        out FillImage face)
    {
        var o = Panelled(world, parent, name, UiRect.At(new(1, 1), size, offset), PedalRadius, out face);
        // Panelled paints every face with Panel, so the pedal's own resting colour is set here,
        // before ShowPressed has ever run.
        face.Color = color;
        // Rubber ribs across the pedal.
        int ribs = (int)(size.Y / 60f);
        for (int i = 0; i < ribs; i++)
        {
            var rib = new SceneObject(world, "Rib", o);
            // Centres each rib in an equal share of the height; four ribs lie at 0.125, 0.375,
            // 0.625 and 0.875.
            float y = (i + 0.5f) / ribs;
            rib.AddComponent(new UiRect
            {
                AnchorMin = new(0.18f, y), AnchorMax = new(0.82f, y), Pivot = new(0.5f, 0.5f), SizeDelta = new(0, 16),
            });
            rib.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(8f), Color = new Color(1, 1, 1, 0.55f), RaycastTarget = false });
        }
        return o;
    }
}
