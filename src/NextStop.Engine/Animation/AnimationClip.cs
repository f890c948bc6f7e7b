using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// A named animation: tracks of keys for objects below the animated one. When it does not loop, its last
/// frame holds once it ends.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private float? _length;

    public AnimationClip(string name, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds; the last key of any track unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is float l) return l;
            float max = 0f;
            foreach (var t in _tracks) max = MathF.Max(max, t.Duration);
            return max;
        }
        set => _length = float.IsFinite(value) && value >= 0 ? value : null;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public AnimationTrack AddTrack(string path, AnimatedProperty property, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        var track = new AnimationTrack(path, property, interpolation);
        _tracks.Add(track);
        return track;
    }

    /// <summary>
    /// Turns an object about a local axis from one angle to another, easing in and out (a door leaf on its
    /// hinge, a barrier arm). <paramref name="rest"/> is the object's rotation at angle 0.
    /// </summary>
    public static AnimationClip Swing(string name, string path, Vector3 axis, float fromDegrees, float toDegrees,
        float seconds, Quaternion? rest = null)
    {
        if (axis.LengthSquared() < 1e-12f) throw new ArgumentException("Swing axis must not be zero.", nameof(axis));
        axis = Vector3.Normalize(axis);
        var clip = new AnimationClip(name) { Length = MathF.Max(seconds, 0f) };
        var track = clip.AddTrack(path, AnimatedProperty.LocalRotation, KeyInterpolation.Linear);
        var baseRot = rest ?? Quaternion.Identity;
        // Keys at most 45° apart so slerp follows the intended direction, with eased timing.
        int steps = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(toDegrees - fromDegrees) / 45f) * 4);
        for (int i = 0; i <= steps; i++)
        {
            float u = (float)i / steps;
            float eased = u * u * (3f - 2f * u);
            float deg = fromDegrees + (toDegrees - fromDegrees) * eased;
            track.AddKey(seconds * u, baseRot * Quaternion.CreateFromAxisAngle(axis, deg * MathF.PI / 180f));
        }
        return clip;
    }

    /// <summary>Moves an object between two local positions, easing in and out (a sliding door).</summary>
    public static AnimationClip Slide(string name, string path, Vector3 fromPosition, Vector3 toPosition, float seconds)
    {
        var clip = new AnimationClip(name) { Length = MathF.Max(seconds, 0f) };
        clip.AddTrack(path, AnimatedProperty.LocalPosition, KeyInterpolation.Smooth)
            .AddKey(0f, fromPosition)
            .AddKey(MathF.Max(seconds, 0f), toPosition);
        return clip;
    }

    /// <summary>Scales an object between two local scales, easing in and out.</summary>
    public static AnimationClip Scale(string name, string path, Vector3 fromScale, Vector3 toScale, float seconds)
    {
        var clip = new AnimationClip(name) { Length = MathF.Max(seconds, 0f) };
        clip.AddTrack(path, AnimatedProperty.LocalScale, KeyInterpolation.Smooth)
            .AddKey(0f, fromScale)
            .AddKey(MathF.Max(seconds, 0f), toScale);
        return clip;
    }

    /// <summary>Keeps an object turning about its local X, Y or Z axis, looping (wheels, fans, signs).</summary>
    public static AnimationClip Spin(string name, string path, Vector3 axis, float degreesPerSecond)
    {
        var clip = new AnimationClip(name, loop: true);
        float period = 360f / MathF.Max(MathF.Abs(degreesPerSecond), 1e-3f);
        float sign = MathF.Sign(degreesPerSecond);
        clip.Length = period;
        clip.AddTrack(path, AnimatedProperty.LocalEulerAngles)
            .AddKey(0f, Vector3.Zero)
            .AddKey(period, Vector3.Normalize(axis) * 360f * sign);
        return clip;
    }
}
