namespace NextStop.Engine.Raylib;

// The first draw of each kind under the cover. llvmpipe compiles a shader's machine code for every state it is
// first drawn with (shader, texture or none, blending, depth writes), in the draw call itself: the first frame
// of the splash's street spent 30 ms in LLVM. Under a cover, once everything is uploaded, a few frames each
// draw only the surfaces of kinds not drawn before, a couple of new kinds a frame, and the cover stays up until
// a frame finds none left; the first frame that shows the scene then compiles nothing.
public sealed partial class RaylibRenderer
{
    private readonly record struct DrawKind(uint Shader, bool Mipmapped, byte Blend, bool DepthWrite, bool DoubleSided);

    // Kept for the process: the passes' shaders live as long as the renderer, and llvmpipe keeps what it compiled.
    private readonly HashSet<DrawKind> _drawnKinds = new();

    /// <summary>New kinds one warm frame may draw (the first draws none: the sky, shadows and particles go first).</summary>
    private const int NewKindsPerWarmFrame = 2;

    private bool _warmFrame;
    private bool _warmDone;
    private int _warmFrames;
    private int _warmAdmitted;
    private bool _warmRefused;

    /// <summary>Warm frames run (under a cover) since the last scene came in, for tests and the benchmark.</summary>
    public int ShaderWarmFrames => _warmFrames;

    /// <summary>Tests: as if nothing had been drawn under a cover yet (the window, and its renderer, outlive a test).</summary>
    internal void ForgetDrawnKinds() => _drawnKinds.Clear();

    private void RestartShaderWarm()
    {
        _warmDone = false;
        _warmFrames = 0;
    }

    /// <summary>Under a cover with nothing left to upload: whether this frame draws the 3D pass to warm it.</summary>
    private bool BeginWarmFrame()
    {
        if (_warmDone) return false;
        _warmFrame = true;
        _warmAdmitted = 0;
        _warmRefused = false;
        return true;
    }

    private void EndWarmFrame()
    {
        if (!_warmFrame) return;
        _warmFrame = false;
        // Done once a frame that could draw new kinds found none left.
        if (_warmFrames > 0 && _warmAdmitted == 0 && !_warmRefused) _warmDone = true;
        _warmFrames++;
    }

    /// <summary>False when a warm frame leaves this draw out (its kind drawn before, or this frame's share taken).</summary>
    private unsafe bool WarmAdmits(Pass pass, bool depthWrite, bool doubleSided)
    {
        if (!_warmFrame) return true;
        // The texture's sampling (with or without a mip chain) is part of what llvmpipe compiles for.
        bool mipmapped = pass.Material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Texture.Mipmaps > 1;
        var kind = new DrawKind(pass.Material.Shader.Id, mipmapped, (byte)(_opaquePass ? 0 : _poolPass ? 2 : 1), depthWrite && !_poolPass, doubleSided);
        if (_drawnKinds.Contains(kind)) return false;
        if (_warmFrames == 0 || _warmAdmitted >= NewKindsPerWarmFrame)
        {
            _warmRefused = true;
            return false;
        }
        _drawnKinds.Add(kind);
        _warmAdmitted++;
        return true;
    }
}
