using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>Render state a mesh was drawn with, beyond its material.</summary>
[Flags]
internal enum DrawnMeshFlags
{
    None = 0,
    DoubleSided = 1,
    NoDepthWrite = 2,

    /// <summary>Drawn with blending off (the opaque pass).</summary>
    NoBlend = 4,

    /// <summary>Added onto what is drawn (light pools).</summary>
    Additive = 8,

    /// <summary>The renderer flushed after this draw: the rasteriser's threads started on what came before.</summary>
    FlushAfter = 16,

    /// <summary>Drawn into the moving things' shadow map before the frame.</summary>
    ShadowPass = 32,

    /// <summary>Pulled a few depth steps towards the camera (<see cref="Material.DrawnAhead"/>).</summary>
    DrawnAhead = 64,
}

/// <summary>One mesh as the renderer handed it to raylib: enough to draw it again without the engine.</summary>
internal struct DrawnMesh
{
    public Raylib_cs.Mesh Mesh;
    public Shader Shader;
    public Texture2D Texture;

    /// <summary>The shadow maps read (material maps 1 and 2), 0 for none.</summary>
    public uint TownShadows;
    public uint MovingShadows;
    public Raylib_cs.Color Color;

    /// <summary>Model matrix in raylib's (transposed) layout, as passed to DrawMesh.</summary>
    public Matrix4x4 Transform;
    public bool Lit;
    public Vector2 Tiling;
    public Vector3 Emissive;
    public DrawnMeshFlags Flags;

    /// <summary>Index ranges drawn of a world-space mesh (<see cref="DrawRecording.RangeFirst"/> from
    /// <see cref="FirstRange"/> on); none: the whole mesh.</summary>
    public int FirstRange;
    public int RangeCount;
    public int Vertices;
}

/// <summary>
/// What the renderer drew, frame by frame: every mesh with its shader, texture, surface values and transform,
/// and each frame's camera. Benchmarks draw it again with raylib alone (<see cref="DrawReplay"/>) to see what
/// the same meshes cost without the engine around them.
/// </summary>
public sealed class DrawRecording
{
    internal readonly List<DrawnMesh> Draws;
    internal readonly List<Frame> Frames;
    internal readonly List<int> RangeFirst;
    internal readonly List<int> RangeCount;
    private Frame _frame;

    public DrawRecording(int frames)
    {
        Frames = new List<Frame>(frames);
        Draws = new List<DrawnMesh>(frames * 128);
        RangeFirst = new List<int>(frames * 512);
        RangeCount = new List<int>(frames * 512);
    }

    internal struct Frame
    {
        public Matrix4x4 View;
        public Matrix4x4 Projection;
        public int FirstDraw;
        public int DrawCount;
        public long Vertices;

        /// <summary>The moving things' shadow pass drawn before the frame: its draws, target and light.</summary>
        public int ShadowFirst;
        public int ShadowCount;
        public uint ShadowFbo;
        public int ShadowSize;
        public Matrix4x4 ShadowView;
        public Matrix4x4 ShadowProjection;

        /// <summary>The scene texture the 3D pass drew into (0: the frame itself), the corner drawn and how it
        /// went onto the frame: through which shader (0: stretched as it is), from and to which rectangles.</summary>
        public uint SceneFbo;
        public Texture2D SceneTexture;
        public Shader FinalShader;
        public Rectangle FinalSource;
        public Rectangle FinalDest;
    }

    private Frame _shadowPass;

    /// <summary>A shadow pass into a map begins (before the frame's 3D pass).</summary>
    internal void ShadowPass(uint fbo, int size, in Matrix4x4 view, in Matrix4x4 projection) =>
        _shadowPass = new Frame { ShadowFbo = fbo, ShadowSize = size, ShadowView = view, ShadowProjection = projection, ShadowFirst = Draws.Count };

    internal void Shadow(in Raylib_cs.Mesh mesh, Shader depth, in Matrix4x4 model, bool doubleSided)
    {
        Draws.Add(new DrawnMesh
        {
            Mesh = mesh, Shader = depth, Transform = model, Vertices = mesh.VertexCount,
            Flags = DrawnMeshFlags.ShadowPass | (doubleSided ? DrawnMeshFlags.DoubleSided : 0),
        });
        _shadowPass.ShadowCount++;
        _shadowPass.Vertices += mesh.VertexCount;
    }

    /// <summary>Called as the 3D pass begins and once it has been submitted (particles included).</summary>
    public Action? SceneBegan { get; set; }

    public Action? SceneEnded { get; set; }

    /// <summary>Called after the UI has been submitted, just before the frame is presented.</summary>
    public Action? Presenting { get; set; }

    public int FrameCount => Frames.Count;

    public int DrawCalls(int frame) => Frames[frame].DrawCount;

    public long Vertices(int frame) => Frames[frame].Vertices;

    /// <summary>One line a draw of a recorded frame: shader, texture, vertices, triangles, flags, position.</summary>
    public void Describe(int frame, TextWriter output)
    {
        var f = Frames[frame];
        for (int i = f.FirstDraw; i < f.FirstDraw + f.DrawCount; i++)
        {
            var d = Draws[i];
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  shader {d.Shader.Id} texture {d.Texture.Id} vertices {d.Vertices} triangles {Triangles(d)} {(d.RangeCount > 0 ? $"ranges {d.RangeCount} of a mesh of {d.Mesh.VertexCount} vertices " : "")}{d.Flags} lit {d.Lit} at ({d.Transform.M14:F1}, {d.Transform.M24:F1}, {d.Transform.M34:F1})"));
        }
    }

    internal void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        SceneBegan?.Invoke();
        _frame = _shadowPass;
        _frame.View = view;
        _frame.Projection = projection;
        _frame.FirstDraw = Draws.Count;
        _shadowPass = default;
    }

    private int Triangles(in DrawnMesh d)
    {
        if (d.RangeCount == 0) return d.Mesh.TriangleCount;
        int n = 0;
        for (int i = d.FirstRange; i < d.FirstRange + d.RangeCount; i++) n += RangeCount[i] / 3;
        return n;
    }

    internal void Drawn(in DrawnMesh mesh) => Drawn(default, default, 0, mesh);

    /// <summary>A draw of index ranges of a mesh (none: all of it), with the vertices they use.</summary>
    internal void Drawn(ReadOnlySpan<int> first, ReadOnlySpan<int> count, int vertices, DrawnMesh mesh)
    {
        if (first.Length > 0)
        {
            mesh.FirstRange = RangeFirst.Count;
            mesh.RangeCount = first.Length;
            mesh.Vertices = vertices;
            foreach (int f in first) RangeFirst.Add(f);
            foreach (int c in count) RangeCount.Add(c);
        }
        else mesh.Vertices = mesh.Mesh.VertexCount;
        Draws.Add(mesh);
        _frame.DrawCount++;
        _frame.Vertices += mesh.Vertices;
    }

    /// <summary>The renderer handed what it had drawn so far to the rasteriser (a glFlush).</summary>
    internal void Flushed()
    {
        if (_frame.DrawCount == 0) return;
        CollectionsMarshal.AsSpan(Draws)[^1].Flags |= DrawnMeshFlags.FlushAfter;
    }

    internal void End()
    {
        Frames.Add(_frame);
        SceneEnded?.Invoke();
    }

    /// <summary>The last frame's view, drawn into a scene texture, went onto the frame (after <see cref="End"/>).</summary>
    internal void Final(uint fbo, in Texture2D texture, in Shader shader, in Rectangle source, in Rectangle dest)
    {
        if (Frames.Count == 0) return;
        ref var f = ref CollectionsMarshal.AsSpan(Frames)[^1];
        f.SceneFbo = fbo;
        f.SceneTexture = texture;
        f.FinalShader = shader;
        f.FinalSource = source;
        f.FinalDest = dest;
    }
}

/// <summary>
/// Draws recorded frames again with nothing but raylib: the same meshes, shaders, textures and cameras; no
/// engine, no UI, no physics, no particles. The meshes and shaders are the renderer's: replay while it still
/// holds them (before the scene unloads).
/// </summary>
public sealed unsafe class DrawReplay : IDisposable
{
    private readonly DrawRecording _rec;
    private readonly Dictionary<uint, (Raylib_cs.Material Material, int Lit, int Tiling, int Emissive)> _materials = new();

    public DrawReplay(DrawRecording recording)
    {
        _rec = recording;
        foreach (var d in recording.Draws)
        {
            if (_materials.ContainsKey(d.Shader.Id)) continue;
            var m = Raylib_cs.Raylib.LoadMaterialDefault();
            m.Shader = d.Shader;
            _materials[d.Shader.Id] = (m, Raylib_cs.Raylib.GetShaderLocation(d.Shader, "lit"),
                Raylib_cs.Raylib.GetShaderLocation(d.Shader, "tiling"), Raylib_cs.Raylib.GetShaderLocation(d.Shader, "emissive"));
        }
    }

    /// <summary>Draws one recorded frame and presents it.</summary>
    public void DrawFrame(int index)
    {
        var frame = _rec.Frames[index];
        Raylib_cs.Raylib.BeginDrawing();
        if (frame.ShadowCount > 0) DrawShadowPass(frame);
        // Cleared as the game clears a frame its sky covers: depth and stencil at once, no colour; a view drawn into
        // the scene texture leaves the window's depth alone and clears only the corner it draws into.
        if (frame.SceneFbo == 0) Gl.Clear(color: false);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(frame.SceneFbo);
            int cw = (int)frame.FinalSource.Width, ch = (int)-frame.FinalSource.Height;
            Rlgl.Viewport(0, 0, cw, ch);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, cw, ch);
            Gl.Clear(color: false);
            Rlgl.DisableScissorTest();
        }
        Rlgl.DrawRenderBatchActive();
        RaylibMath.BeginView(frame.Projection, frame.View);
        uint shader = 0, texture = uint.MaxValue;
        Raylib_cs.Color color = default;
        bool lit = false;
        Vector2 tiling = default;
        Vector3 emissive = default;
        var draws = _rec.Draws;
        bool blendOff = false, additive = false;
        for (int i = frame.FirstDraw; i < frame.FirstDraw + frame.DrawCount; i++)
        {
            var d = draws[i];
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
            m.Maps[(int)MaterialMapIndex.Metalness].Texture.Id = d.TownShadows;
            m.Maps[(int)MaterialMapIndex.Normal].Texture.Id = d.MovingShadows;
            if (litLoc >= 0 && (first || d.Lit != lit || d.Tiling != tiling || d.Emissive != emissive))
            {
                lit = d.Lit;
                tiling = d.Tiling;
                emissive = d.Emissive;
                Raylib_cs.Raylib.SetShaderValue(d.Shader, litLoc, lit ? 1f : 0f, ShaderUniformDataType.Float);
                Raylib_cs.Raylib.SetShaderValue(d.Shader, tilingLoc, tiling, ShaderUniformDataType.Vec2);
                Raylib_cs.Raylib.SetShaderValue(d.Shader, emissiveLoc, emissive, ShaderUniformDataType.Vec3);
            }
            bool twoSided = (d.Flags & DrawnMeshFlags.DoubleSided) != 0, noDepth = (d.Flags & DrawnMeshFlags.NoDepthWrite) != 0;
            bool noBlend = (d.Flags & DrawnMeshFlags.NoBlend) != 0, add = (d.Flags & DrawnMeshFlags.Additive) != 0;
            if (noBlend != blendOff)
            {
                Rlgl.DrawRenderBatchActive();
                if (noBlend) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                blendOff = noBlend;
            }
            if (add != additive)
            {
                Rlgl.DrawRenderBatchActive();
                if (add) Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
                else Raylib_cs.Raylib.EndBlendMode();
                additive = add;
            }
            bool ahead = (d.Flags & DrawnMeshFlags.DrawnAhead) != 0;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            if (noDepth) Rlgl.DisableDepthMask();
            if (ahead) Gl.DrawAhead(true);
            if (d.RangeCount > 0)
            {
                // The same ranges in the same call as the game's.
                RangeDraw.Begin(m);
                RangeDraw.Draw(d.Mesh, CollectionsMarshal.AsSpan(_rec.RangeFirst).Slice(d.FirstRange, d.RangeCount),
                    CollectionsMarshal.AsSpan(_rec.RangeCount).Slice(d.FirstRange, d.RangeCount));
                RangeDraw.End();
            }
            else Raylib_cs.Raylib.DrawMesh(d.Mesh, m, d.Transform);
            if (ahead) Gl.DrawAhead(false);
            if (noDepth)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            if (twoSided) Rlgl.EnableBackfaceCulling();
            // Where the renderer flushed, so that the rasteriser starts on the same work at the same points.
            if ((d.Flags & DrawnMeshFlags.FlushAfter) != 0)
            {
                Rlgl.DrawRenderBatchActive();
                Gl.Flush();
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (additive) Raylib_cs.Raylib.EndBlendMode();
        if (blendOff) Rlgl.EnableColorBlend();
        Raylib_cs.Raylib.EndMode3D();
        if (frame.SceneFbo != 0) DrawFinal(frame);
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>The scene texture's corner onto the frame, through the game's final shader where it had one.</summary>
    private static void DrawFinal(in DrawRecording.Frame frame)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        if (frame.FinalShader.Id != 0) Raylib_cs.Raylib.BeginShaderMode(frame.FinalShader);
        Raylib_cs.Raylib.DrawTexturePro(frame.SceneTexture, frame.FinalSource, frame.FinalDest, Vector2.Zero, 0, Raylib_cs.Color.White);
        if (frame.FinalShader.Id != 0) Raylib_cs.Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The moving things' shadow map drawn again as the game drew it before the frame.</summary>
    private void DrawShadowPass(in DrawRecording.Frame frame)
    {
        Rlgl.DrawRenderBatchActive();
        int vw = Rlgl.GetFramebufferWidth(), vh = Rlgl.GetFramebufferHeight();
        Rlgl.EnableFramebuffer(frame.ShadowFbo);
        Rlgl.Viewport(0, 0, frame.ShadowSize, frame.ShadowSize);
        Gl.ClearDepth();
        RaylibMath.BeginView(frame.ShadowProjection, frame.ShadowView);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        for (int i = frame.ShadowFirst; i < frame.ShadowFirst + frame.ShadowCount; i++)
        {
            var d = _rec.Draws[i];
            Raylib_cs.Raylib.DrawMesh(d.Mesh, _materials[d.Shader.Id].Material, d.Transform);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, vw, vh);
    }

    public void Dispose()
    {
        // The shaders and textures belong to the renderer: hand raylib's defaults back before unloading.
        foreach (var (m, _, _, _) in _materials.Values)
        {
            var mat = m;
            mat.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            mat.Maps[(int)MaterialMapIndex.Normal].Texture = default;
            mat.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D
            {
                Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib_cs.Raylib.UnloadMaterial(mat);
        }
        _materials.Clear();
    }
}
