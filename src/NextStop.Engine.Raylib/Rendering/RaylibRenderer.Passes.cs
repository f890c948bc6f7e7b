using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

// The renderer's draw passes: sky, opaque batches and loose renderers, light pools, transparent surfaces,
// particles, and the material state they share.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>The sky dome; while one sky gives way to the next, the new dome is laid over the old, more each frame.</summary>
    private void DrawSky(float far, Vector3 hazeColor, float haze)
    {
        var lighting = World.Lighting;
        bool fresh = !ReferenceEquals(World.RenderSettings, lighting.Settings);
        var to = fresh ? World.RenderSettings.EffectiveSky : lighting.Sky;
        float mix = fresh ? 1f : lighting.SkyMix;
        if (mix < 1f) DrawDome(lighting.FromSky, far, hazeColor, haze, 1f);
        DrawDome(to, far, hazeColor, haze, mix);
    }

    private void DrawDome(SkyMaterial sky, float far, Vector3 hazeColor, float haze, float alpha)
    {
        var dome = Dome(sky);
        if (_skyShader!.IsValid) _skyShader.SetHaze(hazeColor, haze);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Just inside the far plane: what lies beyond it is fully fogged into the horizon colour anyway.
        var m = Matrix4x4.CreateScale(far * 0.97f) * Matrix4x4.CreateTranslation(_viewPos);
        var transform = RaylibMath.ToRaylib(m);
        var colour = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255));
        _skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
        Raylib_cs.Raylib.DrawMesh(dome.Native, _skyMaterial, transform);
        DrawCalls++;
        Recording?.Drawn(new DrawnMesh
        {
            Mesh = dome.Native, Shader = _skyMaterial.Shader, Texture = DefaultTexture, Color = colour,
            Transform = transform, Flags = DrawnMeshFlags.DoubleSided | DrawnMeshFlags.NoDepthWrite,
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawOpaque()
    {
        // Nearest first: the rasteriser tests depth before shading, so what a near block hides is never shaded.
        // Each batch's groups that face away or lie outside the view are left out, the rest drawn nearest first
        // in one call; the batches go by their nearest group.
        int visible = 0, groups = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Material.LightPool || b.Material.FadesOut) continue;
            int first = groups;
            var list = b.Groups;
            for (int j = 0; j < list.Length; j++)
            {
                ref readonly var g = ref list[j];
                if (!_frustum.Intersects(g.Bounds)) continue;
                int back = g.BackFacingFrom(_viewPos);
                _groupSkip[b.GroupBase + j] = back;
                if (back > 0) BackFacingVerticesSkipped += (int)((long)g.VertexCount * back / g.TriangleCount);
                if (back == g.TriangleCount) continue;
                var nearest = Vector3.Clamp(_viewPos, g.Bounds.Min, g.Bounds.Max);
                _groupDepth[groups] = Vector3.DistanceSquared(nearest, _viewPos);
                _groupOrder[groups] = j;
                groups++;
            }
            if (groups == first) continue;
            Array.Sort(_groupDepth, _groupOrder, first, groups - first);
            _batchDepth[visible] = _groupDepth[first];
            _batchOrder[visible] = i;
            _batchFirst[i] = first;
            _batchVisible[i] = groups - first;
            visible++;
        }
        Array.Sort(_batchDepth, _batchOrder, 0, visible);
        _transparent.Clear();
        _transparentDepth.Clear();
        _dynamicPools.Clear();
        // Opaque surfaces replace what lies behind them: with blending on (raylib's default) the rasteriser
        // would read, mix and write back every pixel it shades.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _opaquePass = true;
        // The bus and what moves stand nearest the camera: they go first for the same reason.
        DrawRenderers(World.Rendering.DynamicRenderers);
        int sinceFlush = 0;
        for (int k = 0; k < visible; k++)
        {
            int i = _batchOrder[k];
            DrawGroups(_batches[i], _batchFirst[i], _batchVisible[i], skipped: true, ref sinceFlush);
        }
        DrawRenderers(_looseStatic);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _opaquePass = false;
        Gl.Flush();
        Recording?.Flushed();
    }

    /// <summary>
    /// Draws the groups of a batch listed in <see cref="_groupOrder"/> from <paramref name="first"/> on, in as
    /// few calls as the flushes allow: every <see cref="FlushEveryVertices"/> vertices the rasteriser threads get
    /// what came before.
    /// </summary>
    private void DrawGroups(Batch b, int first, int count, bool skipped, ref int sinceFlush)
    {
        if (!skipped || _passUnshadowed == null)
        {
            DrawGroups(b, _pass, first, count, skipped, ref sinceFlush, only: -1);
            return;
        }
        // Unlit surfaces take no sunlight, so no shadow either.
        if (b.Material.Unlit)
        {
            DrawGroups(b, _passUnshadowed, first, count, skipped, ref sinceFlush, only: -1);
            return;
        }
        // By the shadows each group needs, most first; nearest first within each.
        int all = 0, town = 0, none = 0;
        for (int k = first; k < first + count; k++)
        {
            var need = ShadowsFor(b.Groups[_groupOrder[k]]);
            _groupShadow[k] = (byte)need;
            if (need == ShadowDetail.TownAndMoving) all++;
            else if (need == ShadowDetail.Town) town++;
            else none++;
        }
        if (all > 0) DrawGroups(b, _pass, first, count, skipped, ref sinceFlush, (int)ShadowDetail.TownAndMoving);
        if (town > 0) DrawGroups(b, _passTown ?? _pass, first, count, skipped, ref sinceFlush, (int)ShadowDetail.Town);
        if (none > 0) DrawGroups(b, _passUnshadowed, first, count, skipped, ref sinceFlush, (int)ShadowDetail.None);
    }

    /// <summary>
    /// The shadows a visible group needs this frame: none where every triangle faces away from the light (no
    /// sunlight to take away: the shadowed variant draws the same colour there), the town's alone where it lies
    /// off the moving things' map, else this frame's.
    /// </summary>
    private ShadowDetail ShadowsFor(in FaceGroup g)
    {
        // No triangle's normal lies further than Spread from Facing, so none turns more towards the light.
        if (Vector3.Dot(g.Facing, _lightNow) + g.Spread < -1e-3f) return ShadowDetail.None;
        if (_movingNow == null || !_movingNow.Projection.Covers(g.Bounds)) return ShadowDetail.Town;
        return ShadowDetail.TownAndMoving;
    }

    private void DrawGroups(Batch b, Passes set, int first, int count, bool skipped, ref int sinceFlush, int only)
    {
        var pass = Surface(b.Material, worldSpace: true, set);
        RangeDraw.Begin(pass.Material);
        if (b.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
        if (b.Material.DrawnAhead) Gl.DrawAhead(true);
        int n = 0, vertices = 0;
        for (int k = first; k < first + count; k++)
        {
            if (only >= 0 && _groupShadow[k] != only) continue;
            int j = _groupOrder[k];
            ref readonly var g = ref b.Groups[j];
            int skip = skipped ? _groupSkip[b.GroupBase + j] : 0;
            int drawn = g.VertexCount - (int)((long)g.VertexCount * skip / g.TriangleCount);
            if (sinceFlush + drawn > FlushEveryVertices && n > 0)
            {
                DrawRanges(b, pass, n, vertices);
                Gl.Flush();
                Recording?.Flushed();
                sinceFlush = n = vertices = 0;
            }
            _rangeFirst[n] = g.FirstIndex + 3 * skip;
            _rangeCount[n] = g.IndexCount - 3 * skip;
            n++;
            vertices += drawn;
            sinceFlush += drawn;
        }
        DrawRanges(b, pass, n, vertices);
        if (b.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (b.Material.DrawnAhead) Gl.DrawAhead(false);
        RangeDraw.End();
    }

    private void DrawRanges(Batch b, Pass pass, int n, int vertices)
    {
        if (n == 0 || !WarmAdmits(pass, depthWrite: true, b.Material.DoubleSided)) return;
        RangeDraw.Draw(b.Mesh.Native, _rangeFirst.AsSpan(0, n), _rangeCount.AsSpan(0, n));
        DrawCalls++;
        if (Recording != null) Tell(b.Mesh, b.Material, pass, Matrix4x4.Identity, depthWrite: true, n, vertices);
    }

    private void DrawRenderers(IReadOnlyList<MeshRenderer> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh == null || mat == null || !r.IsActiveAndEnabled) continue;
            var bounds = r.WorldBounds;
            if (!_frustum.Intersects(bounds)) continue;
            if (_mirrorPass && (mat.LightPool || Vector3.Distance(bounds.Min, bounds.Max) > MirrorMostRendererSize)) continue;
            if (mat.LightPool)
            {
                if (_lamp > 0) _dynamicPools.Add(r);
                continue;
            }
            if (mat.IsTransparent)
            {
                InsertTransparent(r, Vector3.DistanceSquared(bounds.Center, _viewPos));
                continue;
            }
            var gpu = GetMesh(mesh);
            if (gpu != null) Draw(gpu, mat, r.Transform.LocalToWorld);
        }
    }

    // Far to near, so blended surfaces cover each other properly.
    private void InsertTransparent(MeshRenderer r, float depth)
    {
        int at = _transparent.Count;
        while (at > 0 && _transparentDepth[at - 1] < depth) at--;
        _transparent.Insert(at, r);
        _transparentDepth.Insert(at, depth);
    }

    /// <summary>
    /// Light thrown on the ground, added over the lit surfaces once the lamps are on; it fades into the fog
    /// towards black, so a far pool never glows through the haze.
    /// </summary>
    private void DrawPools(Vector3 fogColor, float fogEnd, Vector3 viewDir)
    {
        if (_lamp <= 0.001f) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        _poolPass = true;
        foreach (var pass in (ReadOnlySpan<Pass>)[_pass.Plain, _pass.PlainWorld])
            if (pass.Shader.IsValid) pass.Shader.SetFogColor(Vector3.Zero);
        int sinceFlush = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!b.Material.LightPool) continue;
            var list = b.Groups;
            int n = 0;
            for (int j = 0; j < list.Length; j++)
            {
                ref readonly var g = ref list[j];
                if (_frustum.Intersects(g.Bounds) && NearestDepth(g.Bounds, viewDir) < fogEnd) _groupOrder[n++] = j;
            }
            if (n > 0) DrawGroups(b, 0, n, skipped: false, ref sinceFlush);
        }
        for (int i = 0; i < _dynamicPools.Count; i++)
        {
            var r = _dynamicPools[i];
            var gpu = GetMesh(r.Mesh!);
            if (gpu != null) Draw(gpu, r.Material!, r.Transform.LocalToWorld);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
        _poolPass = false;
        foreach (var pass in (ReadOnlySpan<Pass>)[_pass.Plain, _pass.PlainWorld])
            if (pass.Shader.IsValid) pass.Shader.SetFogColor(fogColor);
        _currentMaterial = null;
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Thin things that fade out with distance (<see cref="Material.FadeOut"/>), blended over what is drawn,
    /// sky included; cells wholly past their fade are left out.
    /// </summary>
    private void DrawFading(Vector3 viewDir)
    {
        bool any = false;
        int sinceFlush = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!b.Material.FadesOut || b.Material.LightPool) continue;
            var list = b.Groups;
            int n = 0;
            for (int j = 0; j < list.Length; j++)
            {
                ref readonly var g = ref list[j];
                if (!_frustum.Intersects(g.Bounds) || NearestDepth(g.Bounds, viewDir) > b.Material.FadeOut.Y) continue;
                int back = g.BackFacingFrom(_viewPos);
                if (back == g.TriangleCount) continue;
                _groupSkip[b.GroupBase + j] = back;
                _groupOrder[n++] = j;
            }
            if (n == 0) continue;
            if (!any) Rlgl.DrawRenderBatchActive();
            any = true;
            DrawGroups(b, _pass, 0, n, skipped: true, ref sinceFlush, only: -1);
        }
        if (any) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The least depth in front of the camera (the fog's measure) of any point of the box.</summary>
    private float NearestDepth(in Bounds b, Vector3 viewDir)
    {
        // The corner furthest against the view direction.
        var corner = new Vector3(viewDir.X >= 0 ? b.Min.X : b.Max.X, viewDir.Y >= 0 ? b.Min.Y : b.Max.Y, viewDir.Z >= 0 ? b.Min.Z : b.Max.Z);
        return Vector3.Dot(corner - _viewPos, viewDir);
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i];
            var gpu = GetMesh(r.Mesh!);
            if (gpu != null) Draw(gpu, r.Material!, r.Transform.LocalToWorld, depthWrite: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(QualityProfile q, Vector3 camRight, Vector3 camUp)
    {
        var reg = World.Rendering;
        if (reg.Emitters.Count == 0 && reg.FadingEmitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var list in (ReadOnlySpan<IReadOnlyList<ParticleEmitter>>)[reg.Emitters, reg.FadingEmitters])
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e.Enabled || !e.IsAlive) continue;
                DrawField(e, q, camRight, camUp);
            }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawField(ParticleEmitter e, QualityProfile q, Vector3 camRight, Vector3 camUp)
    {
        int count = Math.Clamp((int)(e.Count * q.ParticleScale), 0, MaxParticles);
        int shown = (int)(count * Math.Clamp(e.Presence, 0f, 1f));
        if (shown == 0) return;
        if (!_particles.TryGetValue(e, out var field))
        {
            field = new ParticleField();
            _particles[e] = field;
        }
        // Every particle moves; a fading field draws only some, so the rain thins rather than jumps.
        field.Update(e, count, World.Time.DeltaTime, (e.FollowsCamera ? _viewPos : e.Transform.Position) + e.Offset);
        field.Shown = shown;
        field.Draw(e, _viewPos, camRight, camUp, _softTexture.Id, _frustum, _streakShader);
        ParticlesDrawn += shown;
    }

    /// <summary>The pass for a material, its surface values set unless they were already.</summary>
    private Pass Surface(Material mat, bool worldSpace, Passes? set = null)
    {
        set ??= _pass;
        // At the lowest detail a textured surface is drawn in its texture's average colour.
        bool textured = mat.Texture != null && (_textureDetail > 0 || mat.EssentialTexture);
        var live = mat.LiveView is { } view ? LivePicture(view) : default;
        if (live.Id != 0) textured = true;
        var pass = worldSpace ? textured ? set.TexturedWorld : set.PlainWorld
            : textured ? set.Textured : set.Plain;
        if (live.Id != 0)
        {
            if (ReferenceEquals(mat, _currentMaterial) && ReferenceEquals(pass, _currentPass)) return pass;
            _currentMaterial = mat;
            _currentPass = pass;
            // The picture turned left to right, as a mirror shows it, and upright (targets are stored bottom-up).
            if (pass.Shader.IsValid) pass.Shader.SetSurface(false, new Vector2(-1f, -1f), Vector3.Zero, Vector2.One);
            pass.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = live;
            pass.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            return pass;
        }
        if (!ReferenceEquals(mat, _currentMaterial) || !ReferenceEquals(pass, _currentPass))
        {
            _currentMaterial = mat;
            _currentPass = pass;
            if (pass.Shader.IsValid) pass.Shader.SetSurface(!mat.Unlit, mat.TextureTiling, Rgb(mat.EmissiveAt(_lamp)), mat.TextureOffsetAt(World.Time.Clock), mat.FadeOut);
            pass.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? GetTexture(mat.Texture!) : DefaultTexture;
            var color = mat.LightPool ? mat.Color.Scaled(_lamp) : mat.Color;
            if (mat.Texture != null && !textured)
            {
                var m = MeanColor(mat.Texture);
                color = new Color(color.R * m.R, color.G * m.G, color.B * m.B, color.A);
            }
            pass.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMath.ToRaylib(color);
        }
        return pass;
    }

    private void Draw(GpuMesh mesh, Material mat, in Matrix4x4 transform, bool worldSpace = false, bool depthWrite = true)
    {
        var pass = Surface(mat, worldSpace);
        if (!WarmAdmits(pass, depthWrite, mat.DoubleSided)) return;
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        if (mat.DrawnAhead) Gl.DrawAhead(true);
        var model = RaylibMath.ToRaylib(transform);
        Raylib_cs.Raylib.DrawMesh(mesh.Native, pass.Material, model);
        if (mat.DrawnAhead) Gl.DrawAhead(false);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        if (Recording != null) Tell(mesh, mat, pass, model, depthWrite);
    }

    private void Tell(GpuMesh mesh, Material mat, Pass pass, in Matrix4x4 model, bool depthWrite, int ranges = 0, int vertices = 0)
    {
        var maps = pass.Material.Maps[(int)MaterialMapIndex.Albedo];
        Recording!.Drawn(ranges > 0 ? _rangeFirst.AsSpan(0, ranges) : default, ranges > 0 ? _rangeCount.AsSpan(0, ranges) : default, vertices,
            new DrawnMesh
            {
                Mesh = mesh.Native, Shader = pass.Material.Shader, Texture = maps.Texture, Color = maps.Color, Transform = model,
                TownShadows = pass.Material.Maps[(int)MaterialMapIndex.Metalness].Texture.Id,
                MovingShadows = pass.Material.Maps[(int)MaterialMapIndex.Normal].Texture.Id,
                // What the pass was given: the glow at tonight's lamp level, not the material's full glow.
                Lit = !mat.Unlit, Tiling = mat.TextureTiling, Emissive = Rgb(mat.EmissiveAt(_lamp)),
                Flags = (mat.DoubleSided ? DrawnMeshFlags.DoubleSided : 0) | (mat.DrawnAhead ? DrawnMeshFlags.DrawnAhead : 0)
                    | (depthWrite && !_poolPass ? 0 : DrawnMeshFlags.NoDepthWrite)
                    | (_opaquePass ? DrawnMeshFlags.NoBlend : 0) | (_poolPass ? DrawnMeshFlags.Additive : 0),
            });
    }
}
