using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>Something that holds door clips by name.</summary>
public interface IDoorClips
{
    bool HasClip(string name);
}

/// <summary>
/// The front door of a bus: two leaves that swing or slide open. Its open and close clips, made from the door's
/// own motion, live on the <see cref="AnimationPlayer"/> beside it, which the stops play by name; the door reads
/// how far open it is from that player.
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
    private Vector3 _frontRest, _rearRest;
    private bool _restKnown;
    private float _held;

    /// <summary>0 shut to 1 fully open.</summary>
    public float OpenAmount
    {
        get
        {
            var p = _player;
            var clip = p?.Playing;
            if (clip == null || clip.Length <= 0f) return _held;
            float k = Math.Clamp(p!.Time / clip.Length, 0f, 1f);
            if (clip.Name == OpenClip) return k;
            if (clip.Name == CloseClip) return 1f - k;
            return _held;
        }
    }

    public bool IsOpen => OpenAmount >= 1f;

    public bool IsShut => OpenAmount <= 0f;

    public bool HasClip(string name) =>
        name != null && ((OpenClip != null && name == OpenClip) || (CloseClip != null && name == CloseClip));

    public void Open()
    {
        if (OpenClip != null) Player()?.Play(OpenClip);
    }

    public void Close()
    {
        if (CloseClip != null) Player()?.Play(CloseClip);
    }

    /// <summary>Jumps to a pose at once (0 shut, 1 open), e.g. for a showroom.</summary>
    public void SetOpenAmount(float amount)
    {
        Player()?.Stop();
        _held = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 1f);
        Pose(_held, out var fp, out var fr, out var rp, out var rr);
        if (FrontLeaf != null) { FrontLeaf.Transform.LocalPosition = fp; FrontLeaf.Transform.LocalRotation = fr; }
        if (RearLeaf != null) { RearLeaf.Transform.LocalPosition = rp; RearLeaf.Transform.LocalRotation = rr; }
    }

    /// <summary>Gives the player the door's open and close clips, sampled from the leaves' motion.</summary>
    public void AddClips(AnimationPlayer player)
    {
        _player = player;
        RememberRest();
        if (OpenClip != null) player.AddClip(MakeClip(OpenClip, opening: true));
        if (CloseClip != null) player.AddClip(MakeClip(CloseClip, opening: false));
    }

    private AnimationPlayer? Player() => _player ??= GetComponent<AnimationPlayer>();

    private AnimationClip MakeClip(string name, bool opening)
    {
        var clip = new AnimationClip(name) { Length = OpenSeconds };
        var fPos = clip.AddTrack(FrontLeaf!.Name, AnimatedProperty.LocalPosition);
        var fRot = clip.AddTrack(FrontLeaf.Name, AnimatedProperty.LocalRotation);
        var rPos = clip.AddTrack(RearLeaf!.Name, AnimatedProperty.LocalPosition);
        var rRot = clip.AddTrack(RearLeaf.Name, AnimatedProperty.LocalRotation);
        const int keys = 12;
        for (int i = 0; i <= keys; i++)
        {
            float u = i / (float)keys;
            Pose(opening ? u : 1f - u, out var fp, out var fr, out var rp, out var rr);
            float t = u * OpenSeconds;
            fPos.AddKey(t, fp);
            fRot.AddKey(t, fr);
            rPos.AddKey(t, rp);
            rRot.AddKey(t, rr);
        }
        return clip;
    }

    private void RememberRest()
    {
        if (_restKnown) return;
        if (FrontLeaf != null) _frontRest = FrontLeaf.Transform.LocalPosition;
        if (RearLeaf != null) _rearRest = RearLeaf.Transform.LocalPosition;
        _restKnown = true;
    }

    private void Pose(float t, out Vector3 frontPos, out Quaternion frontRot, out Vector3 rearPos, out Quaternion rearRot)
    {
        RememberRest();
        float e = t * t * (3f - 2f * t);
        frontPos = _frontRest;
        rearPos = _rearRest;
        frontRot = rearRot = Quaternion.Identity;
        if (Style == DoorStyle.Swing)
        {
            // The door is on the bus's right (-X): leaves turn outwards about their hinges.
            float a = SwingDegrees * e * MathF.PI / 180f;
            frontRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            rearRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        else
        {
            // Step out first, then slide apart along the body.
            float outT = Math.Clamp(t / 0.3f, 0f, 1f);
            float slideT = Math.Clamp((t - 0.2f) / 0.8f, 0f, 1f);
            slideT = slideT * slideT * (3f - 2f * slideT);
            var o = new Vector3(-SlideOut * outT, 0f, 0f);
            frontPos = _frontRest + o + new Vector3(0f, 0f, SlideDistance * slideT);
            rearPos = _rearRest + o - new Vector3(0f, 0f, SlideDistance * slideT);
        }
    }
}
