using System.Numerics;

namespace NextStop.Engine.Raylib;

// Shadows: the town's map baked per sun from the joined batches, the moving things' map drawn each frame.
public sealed unsafe partial class RaylibRenderer
{
    private Action<Raylib_cs.Material>? _drawStaticCasters;
    private Action<Raylib_cs.Material, int, int>? _drawStaticPart;
    // The town map on screen: kept while the next sun's is baked a part a frame.
    private ShadowMaps.Map? _shownTown;
    private Action<Raylib_cs.Material>? _drawMovingCasters;

    /// <summary>Town shadow maps baked so far.</summary>
    public int ShadowMapCount => _shadows.TownMapCount;

    /// <summary>Eighths of a town shadow map drawn since the start (a bake is eight).</summary>
    public int ShadowBakeParts => _shadows.BakedParts;

    /// <summary>
    /// The town's map for a sun. Not baked yet: baked at once when nothing is shown (a load, under its cover),
    /// else a part a frame while the map shown so far stays (a sky that changes in play fades its shadows out
    /// meanwhile, so no frame carries a whole bake).
    /// </summary>
    private ShadowMaps.Map? TownShadows(Vector3 sun, int size, bool atOnce = false)
    {
        var map = _shadows.Town(sun, size);
        if (map == null && _batches.Count > 0)
        {
            var profile = World.Profile;
            long t = profile?.Now() ?? 0;
            // The frame's own target (the scaled scene's, when the render scale is below full) was set by the caller.
            bool shownStillValid = _shownTown != null && _shadows.Holds(_shownTown);
            if (atOnce || !shownStillValid || _shownTown!.Size != size)
                map = _shadows.BakeTown(sun, size, ShadowArea(), _drawStaticCasters ??= DrawStaticCasters);
            else map = _shadows.BakeTownPart(sun, size, ShadowArea(), _drawStaticPart ??= DrawStaticPart) ?? _shownTown;
            profile?.Add(FramePhase.Uploads, t);
        }
        _shownTown = map;
        return map;
    }

    private Bounds ShadowArea()
    {
        if (World.RenderSettings.ShadowArea is { } area) return area;
        var all = new Bounds(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var b in _batches)
            foreach (var g in b.Groups) all = all.Encapsulate(g.Bounds);
        return all;
    }

    /// <summary>
    /// Bakes the sun the scene opens under while its loading cover is up, a part a frame (so no loading frame
    /// carries the whole town twice); the cover stays until it is done (<see cref="ShadowBakePending"/>).
    /// </summary>
    private void BakeSkiesBehindCover()
    {
        if (!ShadowBakePending) return;
        var q = Quality;
        _shadows.Target = (_backend.TargetFramebuffer, _backend.RenderWidth, _backend.RenderHeight);
        var map = _shadows.BakeTownPart(LightBlend.Target(World).TowardsLight, q.ShadowMapSize, ShadowArea(), _drawStaticPart ??= DrawStaticPart);
        if (map != null) _shownTown = map;
    }

    /// <summary>The scene's joined town has no shadow map yet for the sun it opens under.</summary>
    private bool ShadowBakePending
    {
        get
        {
            var q = Quality;
            if (q.Shadows == ShadowDetail.None || _batches.Count == 0 || _mergedVersion != World.Rendering.StaticVersion) return false;
            var sun = LightBlend.Target(World).TowardsLight;
            return sun.Y > 0.03f && !_shadows.HasTown(sun, q.ShadowMapSize);
        }
    }

    private void DrawStaticCasters(Raylib_cs.Material depth) => DrawStaticPart(depth, 0, 1);

    /// <summary>Indices drawn into the town's map by the last bake part (for tests and the benchmark).</summary>
    public long LastBakePartIndices { get; private set; }

    /// <summary>
    /// The <paramref name="part"/>-th of <paramref name="parts"/> shares of the town's casters, about equal in
    /// indices and cut between face groups (each group in the share its first index falls in); the loose renderers
    /// with the last share. A town joined into a few large meshes would put most of itself into one share if the
    /// shares were whole batches, and that frame of a bake in play would carry most of the bake.
    /// </summary>
    private void DrawStaticPart(Raylib_cs.Material depth, int part, int parts)
    {
        long total = 0;
        foreach (var b in _batches)
            if (CastsShadow(b.Material))
                foreach (var g in b.Groups) total += g.IndexCount;
        long from = total * part / parts, to = total * (part + 1) / parts, at = 0, drawn = 0;
        foreach (var b in _batches)
        {
            if (!CastsShadow(b.Material)) continue;
            int n = 0;
            for (int j = 0; j < b.Groups.Length; j++)
            {
                long start = at;
                at += b.Groups[j].IndexCount;
                if (start < from || start >= to) continue;
                _rangeFirst[n] = b.Groups[j].FirstIndex;
                _rangeCount[n] = b.Groups[j].IndexCount;
                drawn += b.Groups[j].IndexCount;
                n++;
            }
            if (n == 0) continue;
            RangeDraw.Begin(depth);
            RangeDraw.Draw(b.Mesh.Native, _rangeFirst.AsSpan(0, n), _rangeCount.AsSpan(0, n));
            RangeDraw.End();
            // A bake draws the whole town: hand the rasteriser each part as it goes.
            Gl.Flush();
        }
        LastBakePartIndices = drawn;
        if (part == parts - 1)
            for (int i = 0; i < _looseStatic.Count; i++) DrawCaster(_looseStatic[i], depth, null);
    }

    private void DrawMovingCasters(Raylib_cs.Material depth)
    {
        var map = _shadows.Moving!;
        var list = World.Rendering.DynamicRenderers;
        for (int i = 0; i < list.Count; i++) DrawCaster(list[i], depth, map);
    }

    private static bool CastsShadow(Material m) => !m.Unlit && !m.LightPool && !m.IsTransparent;

    private void DrawCaster(MeshRenderer r, Raylib_cs.Material depth, ShadowMaps.Map? within)
    {
        var mesh = r.Mesh;
        var mat = r.Material;
        if (mesh == null || mat == null || !r.CastsShadows || !r.IsActiveAndEnabled || !CastsShadow(mat)) return;
        if (within != null)
        {
            // Only what stands inside the map's square (seen along the light) can shadow anything in it. A mesh
            // wider than the square is a merged crowd or the like, most of it far away: drawing all of it again
            // would cost more than its shadows are worth.
            var b = r.WorldBounds;
            if (MathF.Max(b.Extents.X, b.Extents.Z) > ShadowMaps.MovingHalfSize) return;
            var p = within.Projection.MapPoint(b.Center);
            float margin = b.Extents.Length() / (ShadowMaps.MovingHalfSize * 2);
            if (p.X < -margin || p.X > 1 + margin || p.Y < -margin || p.Y > 1 + margin) return;
        }
        var gpu = GetMesh(mesh);
        if (gpu == null) return;
        var model = RaylibMath.ToRaylib(r.Transform.LocalToWorld);
        Raylib_cs.Raylib.DrawMesh(gpu.Native, depth, model);
        if (Recording != null && within != null) Recording.Shadow(gpu.Native, depth.Shader, model, mat.DoubleSided);
    }

    /// <summary>Where the moving things' map is centred: the ground a little ahead of the camera, where the bus is.</summary>
    private Vector3 MovingShadowCentre(Vector3 camForward)
    {
        var flat = new Vector3(camForward.X, 0, camForward.Z);
        if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat);
        var c = _viewPos + flat * (ShadowMaps.MovingHalfSize * 0.55f);
        return c with { Y = 0 };
    }
}
