using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>The live particles of one emitter: points that wrap around inside the box that follows it.</summary>
internal sealed class ParticleField
{
    private Vector3[] _p = Array.Empty<Vector3>();
    private float[] _phase = Array.Empty<float>();
    private uint _rand = 0x2545F491u;
    private bool _placed;

    public int Count { get; private set; }

    /// <summary>Room for this many particles, made while the scene loads rather than when the weather turns.</summary>
    public void Reserve(int count)
    {
        if (_p.Length >= count) return;
        Array.Resize(ref _p, count);
        Array.Resize(ref _phase, count);
        _placed = false;
    }

    public void Update(ParticleEmitter e, int count, float dt)
    {
        var area = Vector3.Max(e.Area, new Vector3(0.1f));
        var center = e.Transform.Position + e.Offset;
        if (_p.Length < count)
        {
            Array.Resize(ref _p, count);
            Array.Resize(ref _phase, count);
            _placed = false;
        }
        if (!_placed || count != Count)
        {
            for (int i = 0; i < count; i++)
            {
                _p[i] = center + new Vector3(Rand() - 0.5f, Rand() - 0.5f, Rand() - 0.5f) * area;
                _phase[i] = Rand() * MathF.Tau;
            }
            _placed = true;
        }
        Count = count;
        var half = area / 2;
        bool rain = e.Kind == ParticleKind.Rain;
        for (int i = 0; i < count; i++)
        {
            var q = _p[i];
            if (rain) q.Y -= e.Speed * dt;
            else
            {
                float ph = _phase[i] += dt * 0.7f;
                q += new Vector3(e.Speed, MathF.Sin(ph) * 0.6f, MathF.Cos(ph * 0.8f) * e.Speed * 0.3f) * dt;
            }
            // Wrap into the box around the emitter, so a moving bus keeps its weather.
            var r = q - center;
            r.X = Wrap(r.X, half.X);
            r.Y = Wrap(r.Y, half.Y);
            r.Z = Wrap(r.Z, half.Z);
            _p[i] = center + r;
        }
    }

    public void Draw(ParticleEmitter e, Vector3 camPos, Vector3 camRight, Vector3 camUp)
    {
        var col = RaylibMath.ToRaylib(e.Color);
        float size = Math.Max(0.01f, e.ParticleSize);
        if (e.Kind == ParticleKind.Rain)
        {
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int i = 0; i < Count; i++)
            {
                var q = _p[i];
                Rlgl.Vertex3f(q.X, q.Y, q.Z);
                Rlgl.Vertex3f(q.X + 0.05f * size, q.Y + size, q.Z);
            }
            Rlgl.End();
            return;
        }
        var r = camRight * size;
        var u = camUp * size;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < Count; i++)
        {
            var q = _p[i];
            // A speck right in front of the lens would fill the screen with one flat square.
            if (Vector3.DistanceSquared(q, camPos) < 2.25f) continue;
            var a = q - r - u;
            var b = q + r - u;
            var c = q + r + u;
            var d = q - r + u;
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }
        Rlgl.End();
    }

    private static float Wrap(float v, float half)
    {
        float span = 2 * half;
        if (v < -half) v += span * MathF.Ceiling((-half - v) / span);
        else if (v > half) v -= span * MathF.Ceiling((v - half) / span);
        return v;
    }

    private float Rand()
    {
        _rand ^= _rand << 13;
        _rand ^= _rand >> 17;
        _rand ^= _rand << 5;
        return (_rand & 0xFFFFFF) / 16777216f;
    }
}
