/*
 * Replays the frames a DrawRecorder captured through bare raylib calls and times them. The
 * constructor prepares one material for each shader in the recording, Run times DrawFrame frame by
 * frame, and DrawFrame walks that frame's slice of the shared draw list. The recording must be
 * complete before construction, since a shader first drawn later would have no entry in the
 * dictionary. The recorded meshes, shaders and textures are used in place, so they must stay
 * loaded while Run is working.
 */
using System.Diagnostics;
using Raylib_cs;
using NextStop.Engine.Raylib;

namespace NextStop.Bench;

/// <summary>
/// Draws recorded frames again with nothing but raylib: the same meshes, shaders, textures and cameras, no
/// engine, no UI, no physics, no particles. What it costs is the floor the game's frame is measured against.
/// </summary>
internal sealed unsafe class FloorLoop : IDisposable
{
    private readonly DrawRecorder _rec;
    /// <summary>
    /// Keyed by shader id. A uniform location is negative when the shader has no uniform of that
    /// name.
    /// </summary>
    private readonly Dictionary<uint, (Raylib_cs.Material Material, int Lit, int Tiling, int Emissive)> _materials = new();

    public FloorLoop(DrawRecorder rec)
    {
        _rec = rec;
        foreach (var d in rec.Draws)
        {
            if (_materials.ContainsKey(d.Shader.Id)) continue;
            var m = Raylib.LoadMaterialDefault();
            m.Shader = d.Shader;
            _materials[d.Shader.Id] = (m, Raylib.GetShaderLocation(d.Shader, "lit"), Raylib.GetShaderLocation(d.Shader, "tiling"),
                Raylib.GetShaderLocation(d.Shader, "emissive"));
        }
    }

    /// <summary>Draws every recorded frame once; returns each frame's wall time in milliseconds.</summary>
    public List<double> Run(int frames = int.MaxValue)
    {
        int n = Math.Min(frames, _rec.Frames.Count);
        var times = new List<double>(n);
        for (int f = 0; f < n; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            DrawFrame(_rec.Frames[f]);
            // The time includes EndDrawing, so the buffer swap and any wait for vsync or a frame
            // cap count too.
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return times;
    }

    private void DrawFrame(in DrawRecorder.FrameRecord frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Flushes what is already batched, so that it is drawn with the old matrices and not with
        // the ones set next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // EndMode3D pops this projection matrix at the end of the frame; the two must stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = frame.Projection;
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = frame.View;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        // These remember what was last set, so unchanged values are not sent again. They describe
        // the previous draw, whatever its shader, which is why a shader change (first) sends
        // everything anew.
        uint shader = 0, texture = uint.MaxValue;
        Color color = default;
        bool lit = false;
        System.Numerics.Vector2 tiling = default;
        System.Numerics.Vector3 emissive = default;
        var draws = _rec.Draws;
        for (int i = frame.FirstDraw; i < frame.FirstDraw + frame.DrawCount; i++)
        {
            var d = draws[i];
            // The material is a copy, but its Maps pointer is shared with the dictionary's entry,
            // so a texture and colour written below last into later draws with the same shader.
            var (m, litLoc, tilingLoc, emissiveLoc) = _materials[d.Shader.Id];
            bool first = d.Shader.Id != shader;
            shader = d.Shader.Id;
            if (first || d.Texture.Id != texture || !d.Color.Equals(color))
            {
                texture = d.Texture.Id;
                color = d.Color;
                m.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
                m.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            }
            // Having the lit uniform decides for all three. Three draws that share shader, tiling
            // and emissive, with lit on, on, off, send the uniforms for the first and the third.
            if (litLoc >= 0 && (first || d.Lit != lit || d.Tiling != tiling || d.Emissive != emissive))
            {
                lit = d.Lit;
                tiling = d.Tiling;
                emissive = d.Emissive;
                Raylib.SetShaderValue(d.Shader, litLoc, lit ? 1f : 0f, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(d.Shader, tilingLoc, tiling, ShaderUniformDataType.Vec2);
                Raylib.SetShaderValue(d.Shader, emissiveLoc, emissive, ShaderUniformDataType.Vec3);
            }
            // Each flag is undone right after its draw, so the next one starts with culling and
            // depth writes on again.
            bool twoSided = (d.Flags & DrawnMeshFlags.DoubleSided) != 0, noDepth = (d.Flags & DrawnMeshFlags.NoDepthWrite) != 0;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            if (noDepth) Rlgl.DisableDepthMask();
            Raylib.DrawMesh(d.Mesh, m, d.Transform);
            if (noDepth)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // The shaders and textures belong to the game's renderer: hand raylib's defaults back before unloading.
        foreach (var (m, _, _, _) in _materials.Values)
        {
            var mat = m;
            // UnloadMaterial also unloads a shader or texture that is not raylib's default. With
            // the defaults in place it frees only the maps that LoadMaterialDefault allocated.
            mat.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.UnloadMaterial(mat);
        }
        _materials.Clear();
    }
}
