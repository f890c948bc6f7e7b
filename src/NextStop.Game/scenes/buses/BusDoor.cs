using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>Something that holds door clips by name (the bus door now; the engine's clip player later).</summary>
public interface IDoorClips
{
    bool HasClip(string name);
}

/// <summary>
/// The front door of a bus: two leaves that swing or slide open. It sits on the door object beside the
/// <see cref="AnimationPlayer"/> that the stops play their clips on, and moves the leaves when a clip it holds
/// is played there (or when <see cref="Open"/> / <see cref="Close"/> are called directly).
/// </summary>
public sealed class BusDoor : Behaviour, IDoorClips
{
    public DoorStyle Style = DoorStyle.Swing;

    /// <summary>Seconds from shut to fully open.</summary>
    public float OpenSeconds = 1.2f;

    /// <summary>Swing: how far each leaf turns, degrees.</summary>
    public float SwingDegrees = 85f;

    /// <summary>Slide: how far each leaf slides along the body, metres.</summary>
    public float SlideDistance = 0.55f;

    /// <summary>Slide: how far a leaf first steps out of the body's side, metres.</summary>
    public float SlideOut = 0.08f;

    /// <summary>The leaf nearer the front; its hinge is at its front edge.</summary>
    public SceneObject? FrontLeaf;

    /// <summary>The leaf nearer the back; its hinge is at its rear edge.</summary>
    public SceneObject? RearLeaf;

    /// <summary>The clip that opens the door; null when this door has none.</summary>
    public string? OpenClip;

    public string? CloseClip;

    private AnimationPlayer? _player;
    private int _seenClips;
    private float _target;
    private Vector3 _frontRest, _rearRest;
    private bool _restKnown;

    /// <summary>0 shut to 1 fully open.</summary>
    public float OpenAmount { get; private set; }

    public bool IsOpen => OpenAmount >= 1f;

    public bool IsShut => OpenAmount <= 0f;

    /// <summary>Whether the door opens or closes when asked now.</summary>
    public bool Opening => _target > 0.5f;

    public bool HasClip(string name) =>
        name != null && ((OpenClip != null && name == OpenClip) || (CloseClip != null && name == CloseClip));

    public void Open() => _target = 1f;

    public void Close() => _target = 0f;

    /// <summary>Jumps to a pose at once (0 shut, 1 open), e.g. for a showroom.</summary>
    public void SetOpenAmount(float amount)
    {
        OpenAmount = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 1f);
        _target = OpenAmount;
        Pose();
    }

    protected override void OnCreate()
    {
        _player = GetComponent<AnimationPlayer>();
        RememberRest();
    }

    protected override void OnTick()
    {
        ReadClips();
        if (OpenAmount == _target) return;
        float step = World.Time.DeltaTime / MathF.Max(0.05f, OpenSeconds);
        OpenAmount = _target > OpenAmount ? MathF.Min(_target, OpenAmount + step) : MathF.Max(_target, OpenAmount - step);
        Pose();
    }

    private void ReadClips()
    {
        _player ??= GetComponent<AnimationPlayer>();
        if (_player == null) return;
        var played = _player.PlayedClips;
        for (; _seenClips < played.Count; _seenClips++)
        {
            var name = played[_seenClips];
            if (name == null) continue;
            if (OpenClip != null && name == OpenClip) _target = 1f;
            else if (CloseClip != null && name == CloseClip) _target = 0f;
        }
    }

    private void RememberRest()
    {
        if (_restKnown) return;
        if (FrontLeaf != null) _frontRest = FrontLeaf.Transform.LocalPosition;
        if (RearLeaf != null) _rearRest = RearLeaf.Transform.LocalPosition;
        _restKnown = true;
    }

    private void Pose()
    {
        RememberRest();
        float t = OpenAmount;
        float e = t * t * (3f - 2f * t);
        if (Style == DoorStyle.Swing)
        {
            // The door is on the bus's right (-X): leaves turn outwards about their hinges.
            float a = SwingDegrees * e * MathF.PI / 180f;
            if (FrontLeaf != null) FrontLeaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            if (RearLeaf != null) RearLeaf.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        else
        {
            // Step out first, then slide apart along the body.
            float outT = Math.Clamp(t / 0.3f, 0f, 1f);
            float slideT = Math.Clamp((t - 0.2f) / 0.8f, 0f, 1f);
            slideT = slideT * slideT * (3f - 2f * slideT);
            var o = new Vector3(-SlideOut * outT, 0f, 0f);
            if (FrontLeaf != null) FrontLeaf.Transform.LocalPosition = _frontRest + o + new Vector3(0f, 0f, SlideDistance * slideT);
            if (RearLeaf != null) RearLeaf.Transform.LocalPosition = _rearRest + o - new Vector3(0f, 0f, SlideDistance * slideT);
        }
    }
}
