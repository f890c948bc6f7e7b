using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib;

/// <summary>
/// A large RGBA texture with its full mip chain, sent to the GPU a band of rows at a time: the chain is made on a
/// worker, then each <see cref="Advance"/> uploads bands while the frame has time. A 1024×1024 picture is 5.6 MB
/// with its mipmaps, 15 to 30 ms in one go on a software renderer: more than a loading screen's frame should
/// carry. It is not drawn before <see cref="IsComplete"/>; <see cref="Advance"/> without a clock finishes it.
/// </summary>
internal sealed unsafe class BandedTexture : IDisposable
{
    /// <summary>About what one upload call sends: a fraction of a millisecond of copying.</summary>
    public const int BandBytes = 256 * 1024;

    private readonly int _width;
    private readonly int _height;
    private readonly int _levels;
    private readonly Task<byte[]> _chain;
    private Texture2D _texture;
    private int _level;
    private int _row;
    private int _offset;

    /// <summary>A picture to send up, into <paramref name="into"/> (a texture of this size and chain) when given.</summary>
    public BandedTexture(byte[] rgba, int width, int height, Texture2D into = default)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"A {width}x{height} image needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        _width = width;
        _height = height;
        _levels = MipChain.LevelCount(width, height);
        _chain = Task.Run(() => MipChain.Build(rgba, width, height, out _));
        if (into.Id != 0 && (into.Width != width || into.Height != height || into.Mipmaps != _levels))
            throw new ArgumentException($"A {into.Width}x{into.Height} texture of {into.Mipmaps} levels cannot take a {width}x{height} picture.", nameof(into));
        _texture = into;
    }

    /// <summary>Whether every level is up: only then is <see cref="Texture"/> drawn.</summary>
    public bool IsComplete => _level == _levels;

    /// <summary>The texture (with <see cref="Texture2D.Mipmaps"/> set to the full chain); id 0 before the first band.</summary>
    public Texture2D Texture => _texture;

    /// <summary>Bands uploaded so far, for tests.</summary>
    public int Bands { get; private set; }

    /// <summary>
    /// Uploads bands while <paramref name="hasTime"/> says so (at least one once the chain is made); without it,
    /// waits for the chain and uploads the rest. True when complete.
    /// </summary>
    public bool Advance(Func<bool>? hasTime)
    {
        if (IsComplete) return true;
        if (hasTime != null && !_chain.IsCompleted) return false;
        var chain = _chain.GetAwaiter().GetResult();
        if (_texture.Id == 0) Allocate();
        fixed (byte* p = chain)
        {
            do
            {
                int w = Math.Max(1, _width >> _level), h = Math.Max(1, _height >> _level);
                int rows = Math.Clamp(BandBytes / (w * 4), 1, h - _row);
                Gl.UploadRows(_texture.Id, _level, _row, w, rows, p + _offset + _row * w * 4);
                Bands++;
                _row += rows;
                if (_row == h)
                {
                    _offset += w * h * 4;
                    _level++;
                    _row = 0;
                }
            } while (!IsComplete && (hasTime == null || hasTime()));
        }
        return IsComplete;
    }

    private void Allocate()
    {
        // Level 0 through raylib (a null picture only makes room), the smaller levels here.
        uint id = Rlgl.LoadTexture(null, _width, _height, PixelFormat.UncompressedR8G8B8A8, 1);
        for (int l = 1; l < _levels; l++) Gl.AllocateLevel(id, l, Math.Max(1, _width >> l), Math.Max(1, _height >> l));
        _texture = new Texture2D { Id = id, Width = _width, Height = _height, Mipmaps = _levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Frees the texture: for one dropped before it was handed over.</summary>
    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadTexture(_texture);
        _texture = default;
    }
}
