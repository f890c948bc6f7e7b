using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>
/// The live particles of one emitter: points that wrap around inside the box that follows it (or the camera).
/// Rain also keeps a small pool of splashes where drops cross the ground.
/// </summary>
internal sealed class ParticleField
{
    private const int MaxSplashes = 320;
    private const float SplashLife = 0.28f;
    private const float SplashRadius = 16f;
    // Past the widest and tallest a crown opens.
    private static readonly Vector3 SplashReach = new(0.3f, 0.2f, 0.3f);

    private Vector3[] _p = Array.Empty<Vector3>();
    private float[] _phase = Array.Empty<float>();
    private readonly Vector3[] _splash = new Vector3[MaxSplashes];
    private readonly float[] _splashAge = new float[MaxSplashes];
    private int _nextSplash;
    private uint _rand = 0x2545F491u;
    private bool _placed;

    public int Count { get; private set; }

    /// <summary>Particles drawn of <see cref="Count"/>: fewer while rain or dust fades in or out.</summary>
    public int Shown { get; set; }

    /// <summary>Handed to another emitter (a field of an unloaded scene, kept for the next one's): placed anew.</summary>
    public void Reset()
    {
        _placed = false;
        Count = 0;
    }

    public int Capacity => _p.Length;

    /// <summary>Room for this many particles, made while the scene loads rather than when the weather turns.</summary>
    public void Reserve(int count)
    {
        if (_p.Length >= count) return;
        Array.Resize(ref _p, count);
        Array.Resize(ref _phase, count);
        _placed = false;
    }

    public void Update(ParticleEmitter e, int count, float dt, Vector3 center)
    {
        var area = Vector3.Max(e.Area, new Vector3(0.1f));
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
            for (int i = 0; i < MaxSplashes; i++) _splashAge[i] = SplashLife;
            _placed = true;
        }
        Count = count;
        Shown = count;
        var half = area / 2;
        bool rain = e.Kind == ParticleKind.Rain;
        var wind = e.Wind;
        float ground = e.SplashHeight;
        for (int i = 0; i < count; i++)
        {
            var q = _p[i];
            if (rain)
            {
                float before = q.Y;
                q += new Vector3(wind.X, -e.Speed, wind.Z) * dt;
                if (before > ground && q.Y <= ground) Splash(q with { Y = ground }, center);
            }
            else
            {
                float ph = _phase[i] += dt * 0.7f;
                float swirl = e.Speed * 0.3f;
                q += (wind + new Vector3(MathF.Cos(ph * 1.3f) * swirl, MathF.Sin(ph) * 0.6f, MathF.Cos(ph * 0.8f) * swirl)) * dt;
            }
            // Wrap into the box, so a moving bus or camera keeps its weather.
            var r = q - center;
            r.X = Wrap(r.X, half.X);
            r.Y = Wrap(r.Y, half.Y);
            r.Z = Wrap(r.Z, half.Z);
            _p[i] = center + r;
        }
        if (rain)
            for (int i = 0; i < MaxSplashes; i++)
                if (_splashAge[i] < SplashLife) _splashAge[i] += dt;
    }

    private void Splash(Vector3 at, Vector3 center)
    {
        float dx = at.X - center.X, dz = at.Z - center.Z;
        if (dx * dx + dz * dz > SplashRadius * SplashRadius) return;
        _splash[_nextSplash] = at;
        _splashAge[_nextSplash] = 0;
        _nextSplash = (_nextSplash + 1) % MaxSplashes;
    }

    /// <summary>
    /// Draws what the view volume holds. Most of the box around the camera lies behind or beside it: the clipper
    /// would drop those too, but only after the software renderer's single submitting thread had shaded and
    /// clipped their vertices.
    /// </summary>
    public void Draw(ParticleEmitter e, Vector3 camPos, Vector3 camRight, Vector3 camUp, uint softTexture, in Frustum view, StreakShader? streaks)
    {
        var col = RaylibMath.ToRaylib(e.Color);
        float size = Math.Max(0.01f, e.ParticleSize);
        if (e.Kind == ParticleKind.Rain)
        {
            bool own = streaks?.IsValid == true;
            if (own) Raylib_cs.Raylib.BeginShaderMode(streaks!.Shader);
            DrawRain(e, col, size, view);
            if (own) Raylib_cs.Raylib.EndShaderMode();
            return;
        }
        DrawDust(e, col, size, camPos, camRight, camUp, softTexture, view);
    }

    private void DrawRain(ParticleEmitter e, Raylib_cs.Color col, float size, in Frustum view)
    {
        // Each streak runs back along the drop's motion: the wind slants it.
        var fall = new Vector3(e.Wind.X, -Math.Max(e.Speed, 0.1f), e.Wind.Z);
        var back = -Vector3.Normalize(fall) * size;
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < Math.Min(Shown, Count); i++)
        {
            var q = _p[i];
            if (!view.Intersects(new Bounds(Vector3.Min(q, q + back), Vector3.Max(q, q + back)))) continue;
            Rlgl.Vertex3f(q.X, q.Y, q.Z);
            Rlgl.Vertex3f(q.X + back.X, q.Y + back.Y, q.Z + back.Z);
        }
        // Splashes: a small crown of droplets that opens and fades.
        for (int i = 0; i < MaxSplashes; i++)
        {
            float age = _splashAge[i];
            if (age >= SplashLife) continue;
            float t = age / SplashLife;
            var p = _splash[i];
            if (!view.Intersects(new Bounds(p - SplashReach, p + SplashReach))) continue;
            float r = 0.04f + t * 0.22f, h = 0.16f * (1 - t) + 0.02f;
            Rlgl.Color4ub(col.R, col.G, col.B, (byte)(col.A * (1 - t)));
            for (int k = 0; k < 3; k++)
            {
                float a = k * 2.094f + i;
                float cx = MathF.Cos(a), sz = MathF.Sin(a);
                Rlgl.Vertex3f(p.X + cx * r * 0.3f, p.Y + 0.02f, p.Z + sz * r * 0.3f);
                Rlgl.Vertex3f(p.X + cx * r, p.Y + h, p.Z + sz * r);
            }
        }
        Rlgl.End();
    }

    private void DrawDust(ParticleEmitter e, Raylib_cs.Color col, float size, Vector3 camPos, Vector3 camRight, Vector3 camUp, uint softTexture, in Frustum view)
    {
        int puffs = (int)(Math.Min(Shown, Count) * Math.Clamp(e.PuffShare, 0f, 1f));
        float puffSize = Math.Max(0.1f, e.PuffSize);
        byte puffAlpha = (byte)(col.A * 0.5f);
        // Puffs a shade lighter than the fog they drift in, so the haze is seen to blow.
        static byte Lighter(byte v) => (byte)Math.Min(255, v * 6 / 5 + 12);
        byte pr = Lighter(col.R), pg = Lighter(col.G), pb = Lighter(col.B);
        Rlgl.SetTexture(softTexture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < Math.Min(Shown, Count); i++)
        {
            var q = _p[i];
            bool puff = i < puffs;
            // Sizes vary from particle to particle, so the haze is not a cloud of equal blobs.
            float k = 0.6f + 0.8f * (((uint)i * 2654435761u >> 12) & 0xFFFF) / 65536f;
            float s = puff ? puffSize * k : size * 3f * k;
            // A particle right in front of the lens would fill the screen with one flat blot.
            // Puffs stay a few of their sizes away: a near one would cost a screenful of blended pixels.
            float near = puff ? s * 2.5f : 1.5f;
            if (Vector3.DistanceSquared(q, camPos) < near * near) continue;
            if (!view.Intersects(new Bounds(q - new Vector3(s), q + new Vector3(s)))) continue;
            if (puff) Rlgl.Color4ub(pr, pg, pb, puffAlpha);
            else Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            var r = camRight * s;
            var u = camUp * s;
            Corner(q - r - u, 0, 1);
            Corner(q + r - u, 1, 1);
            Corner(q + r + u, 1, 0);
            Corner(q - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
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
