using System.Numerics;

namespace NextStop.Engine;

/// <summary>What a track animates on its target.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Quaternion keys, blended along the shortest arc.</summary>
    LocalRotation,
    /// <summary>Euler-degree keys (X pitch, Y yaw, Z roll), blended per angle: swings past 180° work.</summary>
    LocalEulerAngles,
    LocalScale,
    /// <summary>The object's own active flag; always stepped.</summary>
    Active,
}

public enum KeyInterpolation
{
    Linear,
    /// <summary>Eases in and out of every key (smoothstep).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next.</summary>
    Step,
}

/// <summary>A key of a track: its time in seconds and its value (XYZ for vectors, XYZW for a quaternion).</summary>
public readonly record struct AnimationKey(float Time, Vector4 Value);

/// <summary>
/// Keys for one property of one object: the clip's own object ("") or a descendant reached by a path of
/// names ("Door/Leaf").
/// </summary>
public sealed class AnimationTrack
{
    private readonly List<AnimationKey> _keys = new();

    public AnimationTrack(string path, AnimatedProperty property, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Property = property;
        Interpolation = property == AnimatedProperty.Active ? KeyInterpolation.Step : interpolation;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public KeyInterpolation Interpolation { get; }

    public IReadOnlyList<AnimationKey> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float Duration => _keys.Count == 0 ? 0f : _keys[^1].Time;

    public AnimationTrack AddKey(float time, Vector3 value) => Insert(time, new Vector4(value, 0f));

    public AnimationTrack AddKey(float time, Quaternion value)
    {
        if (Property != AnimatedProperty.LocalRotation)
            throw new InvalidOperationException($"Track '{Path}' animates {Property}; quaternion keys need LocalRotation.");
        var q = Quaternion.Normalize(value);
        // Keep neighbouring keys in one hemisphere so blending takes the short way.
        if (_keys.Count > 0)
        {
            var last = _keys[^1].Value;
            if (Vector4.Dot(last, new Vector4(q.X, q.Y, q.Z, q.W)) < 0) q = Quaternion.Negate(q);
        }
        return Insert(time, new Vector4(q.X, q.Y, q.Z, q.W));
    }

    public AnimationTrack AddKey(float time, bool active) => Insert(time, new Vector4(active ? 1f : 0f, 0, 0, 0));

    private AnimationTrack Insert(float time, Vector4 value)
    {
        if (!float.IsFinite(time) || time < 0)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Track '{Path}': key time must be 0 or more.");
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        if (i > 0 && _keys[i - 1].Time == time) _keys[i - 1] = new AnimationKey(time, value);
        else _keys.Insert(i, new AnimationKey(time, value));
        return this;
    }

    /// <summary>The track's value at a time (before the first key: the first; after the last: the last).</summary>
    public Vector4 Sample(float time)
    {
        int n = _keys.Count;
        if (n == 0) return Vector4.Zero;
        if (n == 1 || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;

        // Last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        if (Interpolation == KeyInterpolation.Step) return a.Value;
        float t = (time - a.Time) / (b.Time - a.Time);
        if (Interpolation == KeyInterpolation.Smooth) t = t * t * (3f - 2f * t);
        if (Property == AnimatedProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a.Value.X, a.Value.Y, a.Value.Z, a.Value.W),
                new Quaternion(b.Value.X, b.Value.Y, b.Value.Z, b.Value.W), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a.Value, b.Value, t);
    }

    /// <summary>Applies the value at a time to the target.</summary>
    public void Apply(SceneObject target, float time)
    {
        if (_keys.Count == 0) return;
        var v = Sample(time);
        var tr = target.Transform;
        switch (Property)
        {
            case AnimatedProperty.LocalPosition:
                tr.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalRotation:
                tr.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                break;
            case AnimatedProperty.LocalEulerAngles:
                tr.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalScale:
                tr.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Active:
                target.SetActive(v.X >= 0.5f);
                break;
        }
    }
}
