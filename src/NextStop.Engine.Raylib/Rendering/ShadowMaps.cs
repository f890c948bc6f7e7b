using System.Numerics;
using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Depth maps seen from the sun. The town's is drawn once per sun direction (when the scene's skies are prepared,
/// or the first time a sun is shown) from every joined batch, and read by every lit surface: a static town costs
/// one filtered read a pixel and nothing a frame. The moving things' map covers a square round the camera's
/// view and is drawn every frame from the dynamic renderers alone (the bus, traffic, people): a few thousand
/// vertices into a small map, read as a second lookup.
/// </summary>
internal sealed unsafe class ShadowMaps
{
    /// <summary>Half the side of the moving things' map, metres.</summary>
    public const float MovingHalfSize = 26f;

    public const int MovingSize = 1024;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>A depth texture and the framebuffer that draws into it.</summary>
    public sealed class Map
    {
        public uint Fbo;
        public uint Texture;
        public int Size;
        public ShadowProjection Projection;

        public Texture2D AsTexture => new() { Id = Texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private readonly List<(Vector3 Sun, Map Map)> _town = new();
    // Two, drawn in turn: writing into the map the last frame still reads would make the rasteriser finish that
    // frame first.
    private readonly Map?[] _movingMaps = new Map?[2];
    private int _movingTurn;
    private Map? _moving;
    private Raylib_cs.Material _depth;
    private bool _loaded;

    public bool Available { get; private set; }

    /// <summary>Parts of town maps drawn since the renderer started (a whole bake counts all its parts).</summary>
    public int BakedParts { get; private set; }

    /// <summary>Town maps baked so far (for figures and tests).</summary>
    public int TownMapCount => _town.Count;

    public long Bytes
    {
        get
        {
            long n = 0;
            foreach (var m in _movingMaps) if (m != null) n += (long)m.Size * m.Size * 2;
            foreach (var (_, m) in _town) n += (long)m.Size * m.Size * 2;
            return n;
        }
    }

    public Raylib_cs.Material DepthMaterial => _depth;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        Gl.Resolve();
        if (!Gl.CanMakeShadowMaps) return;
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (shader.Id == 0) return;
        _depth = Raylib_cs.Raylib.LoadMaterialDefault();
        _depth.Shader = shader;
        Available = true;
    }

    /// <summary>Town maps kept at most: the sun shown and the one a sky change brings (8 MB each at High).</summary>
    public const int MaxTownMaps = 2;

    /// <summary>Frames a bake is spread over in play (a sky that changes), a part of the town each.</summary>
    public const int BakeParts = 8;

    private Map? _baking;
    private Vector3 _bakingSun;
    private int _bakedParts;

    /// <summary>A sun within about a degree of a baked one uses its map: a slowly turning light is not re-baked every frame.</summary>
    private const float SameSun = 0.02f;

    /// <summary>The town's map for a sun, if one was baked at this size.</summary>
    public Map? Town(Vector3 towardsSun, int size)
    {
        foreach (var (sun, m) in _town)
            if (m.Size == size && Vector3.Distance(sun, towardsSun) < SameSun) return m;
        return null;
    }

    /// <summary>The town changed (a new join): every baked map is out of date.</summary>
    public void ForgetTown()
    {
        foreach (var (_, m) in _town) Free(m);
        _town.Clear();
        if (_baking != null) Free(_baking);
        _baking = null;
    }

    /// <summary>
    /// One part of a bake spread over frames: <paramref name="drawPart"/> draws the part given of so many. The
    /// finished map (null until then) joins the town's maps; the one shown meanwhile stays as it was.
    /// </summary>
    public Map? BakeTownPart(Vector3 towardsSun, int size, Bounds area, Action<Raylib_cs.Material, int, int> drawPart)
    {
        EnsureLoaded();
        if (!Available) return null;
        if (_baking == null || _baking.Size != size || Vector3.Distance(_bakingSun, towardsSun) >= SameSun)
        {
            if (_baking != null) Free(_baking);
            _baking = Make(size);
            _baking.Projection = ShadowProjection.Fit(towardsSun, area, size);
            _bakingSun = towardsSun;
            _bakedParts = 0;
        }
        Begin(_baking, clear: _bakedParts == 0);
        BakedParts++;
        drawPart(_depth, _bakedParts, BakeParts);
        End(Target.Fbo, Target.Width, Target.Height);
        if (++_bakedParts < BakeParts) return null;
        var map = _baking;
        _baking = null;
        if (_town.Count >= MaxTownMaps)
        {
            Free(_town[0].Map);
            _town.RemoveAt(0);
        }
        _town.Add((towardsSun, map));
        return map;
    }

    public bool HasTown(Vector3 towardsSun, int size) => Town(towardsSun, size) != null;

    /// <summary>Whether a map is still one of the town's (not dropped with its join or for a newer sun).</summary>
    public bool Holds(Map map)
    {
        foreach (var (_, m) in _town) if (ReferenceEquals(m, map)) return true;
        return false;
    }

    /// <summary>
    /// Draws the town's map for a sun: <paramref name="draw"/> submits every caster with the depth material
    /// (the light's matrices are set); returns the map.
    /// </summary>
    public Map? BakeTown(Vector3 towardsSun, int size, Bounds area, Action<Raylib_cs.Material> draw)
    {
        EnsureLoaded();
        if (!Available) return null;
        var existing = Town(towardsSun, size);
        if (existing != null) return existing;
        Map map;
        if (_town.Count >= MaxTownMaps)
        {
            // The oldest gives its texture to the new sun.
            var (_, old) = _town[0];
            _town.RemoveAt(0);
            if (old.Size == size) map = old;
            else
            {
                Free(old);
                map = Make(size);
            }
        }
        else map = Make(size);
        map.Projection = ShadowProjection.Fit(towardsSun, area, size);
        Draw(map, draw);
        BakedParts += BakeParts;
        _town.Add((towardsSun, map));
        return map;
    }

    /// <summary>The moving things' map round a point, drawn anew; null when shadows cannot be made.</summary>
    public Map? DrawMoving(Vector3 towardsSun, Vector3 centre, Action<Raylib_cs.Material> draw, DrawRecording? recording)
    {
        EnsureLoaded();
        if (!Available) return null;
        _movingTurn ^= 1;
        _moving = _movingMaps[_movingTurn] ??= Make(MovingSize);
        _moving.Projection = ShadowProjection.Around(towardsSun, centre, MovingHalfSize, 120f, MovingSize);
        recording?.ShadowPass(_moving.Fbo, _moving.Size, _moving.Projection.View, _moving.Projection.Projection);
        Draw(_moving, draw);
        return _moving;
    }

    public Map? Moving => _moving;

    /// <summary>Binds a map's framebuffer with the light's matrices set, as <see cref="Draw"/> does (for replays).</summary>
    public static void Begin(Map map, bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Fbo);
        Rlgl.Viewport(0, 0, map.Size, map.Size);
        if (clear) Gl.ClearDepth();
        RaylibMath.BeginView(map.Projection.Projection, map.Projection.View);
        Rlgl.DisableColorBlend();
        // Both faces: the town's boxes have no bottoms, and a flat roof or awning seen from the sun is all bottom.
        // The receivers' offset along their normals keeps lit faces clear of their own depth.
        Rlgl.DisableBackfaceCulling();
    }

    public static void End(uint target, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (target != 0) Rlgl.EnableFramebuffer(target);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>The frame's own target, drawn into again after a map: the window (0) or a render texture.</summary>
    public (uint Fbo, int Width, int Height) Target;

    private void Draw(Map map, Action<Raylib_cs.Material> draw)
    {
        Begin(map);
        draw(_depth);
        End(Target.Fbo, Target.Width, Target.Height);
    }

    private static Map Make(int size)
    {
        var map = new Map { Size = size, Fbo = Rlgl.LoadFramebuffer(), Texture = Gl.ShadowTexture(size) };
        Rlgl.EnableFramebuffer(map.Fbo);
        Gl.NoColourBuffers();
        Rlgl.FramebufferAttach(map.Fbo, map.Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return map;
    }

    // rlgl frees the framebuffer's depth texture with it.
    private static void Free(Map m) => Rlgl.UnloadFramebuffer(m.Fbo);

    /// <summary>Frees every map and the depth shader (the renderer's shutdown).</summary>
    public void Release()
    {
        foreach (var (_, m) in _town) Free(m);
        _town.Clear();
        for (int i = 0; i < _movingMaps.Length; i++)
        {
            if (_movingMaps[i] is { } m) Free(m);
            _movingMaps[i] = null;
        }
        _moving = null;
        if (Available)
        {
            // The default material's texture is raylib's own; unloading frees the shader.
            _depth.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.UnloadMaterial(_depth);
        }
        _depth = default;
        Available = false;
        _loaded = false;
    }
}
