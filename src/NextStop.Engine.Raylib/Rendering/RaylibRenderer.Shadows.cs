using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

// Shadows: the town's map baked per sun from the joined batches, the moving things' map drawn each frame.
public sealed unsafe partial class RaylibRenderer
{
    private Action<Raylib_cs.Material>? _drawStaticCasters;
    private Action<Raylib_cs.Material>? _drawMovingCasters;

    /// <summary>Town shadow maps baked so far.</summary>
    public int ShadowMapCount => _shadows.TownMapCount;

    /// <summary>The town's map for a sun, baked now if it was not (a load bakes its skies' suns under the cover).</summary>
    private ShadowMaps.Map? TownShadows(Vector3 sun, int size)
    {
        var map = _shadows.Town(sun, size);
        if (map != null || _batches.Count == 0) return map;
        var profile = World.Profile;
        long t = profile?.Now() ?? 0;
        _shadows.Target = (_backend.TargetFramebuffer, _backend.RenderWidth, _backend.RenderHeight);
        map = _shadows.BakeTown(sun, size, ShadowArea(), _drawStaticCasters ??= DrawStaticCasters);
        profile?.Add(FramePhase.Uploads, t);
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

    /// <summary>Bakes the suns of the skies a scene will show, one a frame under its loading cover.</summary>
    private void BakeSkiesBehindCover()
    {
        var q = Quality;
        if (q.Shadows == ShadowDetail.None || _batches.Count == 0 || _mergedVersion != World.Rendering.StaticVersion) return;
        foreach (var sky in World.RenderSettings.PreparedSkies)
        {
            var sun = Vector3.Normalize(sky.SunDirection);
            if (sun.Y <= 0.03f || _shadows.HasTown(sun, q.ShadowMapSize)) continue;
            TownShadows(sun, q.ShadowMapSize);
            return;
        }
        var target = LightBlend.Target(World).TowardsLight;
        if (target.Y > 0.03f) TownShadows(target, q.ShadowMapSize);
    }

    private void DrawStaticCasters(Raylib_cs.Material depth)
    {
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!CastsShadow(b.Material)) continue;
            RangeDraw.Begin(depth);
            if (b.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            int n = 0;
            for (int j = 0; j < b.Groups.Length; j++)
            {
                _rangeFirst[n] = b.Groups[j].FirstIndex;
                _rangeCount[n] = b.Groups[j].IndexCount;
                n++;
            }
            RangeDraw.Draw(b.Mesh.Native, _rangeFirst.AsSpan(0, n), _rangeCount.AsSpan(0, n));
            if (b.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
            RangeDraw.End();
            // A bake draws the whole town: hand the rasteriser each part as it goes.
            Gl.Flush();
        }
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
            // Only what stands inside the map's square (seen along the light) can shadow anything in it.
            var b = r.WorldBounds;
            var p = within.Projection.MapPoint(b.Center);
            float margin = b.Extents.Length() / (ShadowMaps.MovingHalfSize * 2);
            if (p.X < -margin || p.X > 1 + margin || p.Y < -margin || p.Y > 1 + margin) return;
        }
        var gpu = GetMesh(mesh);
        if (gpu == null) return;
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        var model = RaylibMath.ToRaylib(r.Transform.LocalToWorld);
        Raylib_cs.Raylib.DrawMesh(gpu.Native, depth, model);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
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
