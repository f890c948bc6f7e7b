using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib;

/// <summary>
/// The UI's fonts: the game's own DejaVu Sans (NEXTSTOP_UI_FONT names another TTF, or "none" for the built-in
/// font), rasterised on demand at a ladder of pixel sizes (each a little larger than asked, drawn slightly scaled
/// down with bilinear filtering, so text stays crisp at any window size). Without it, raylib's built-in font is
/// used and that is said once in the log.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Ladder = { 12, 14, 16, 18, 20, 23, 26, 29, 33, 37, 42, 47, 53, 60, 67, 75, 84, 95, 106, 119, 128 };

    /// <summary>The game's own fonts, shipped beside the program so that text looks the same everywhere.</summary>
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Where the shipped fonts are: the "fonts" folder beside the program.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Log _log;
    private readonly string? _regular;
    private readonly string? _bold;
    private readonly int[] _codepoints;

    public FontCache(Log log)
    {
        _log = log;
        string? env = Environment.GetEnvironmentVariable("NEXTSTOP_UI_FONT");
        if (string.Equals(env, "none", StringComparison.OrdinalIgnoreCase)) (_regular, _bold) = (null, null);
        else if (!string.IsNullOrEmpty(env) && IsFontFile(env)) (_regular, _bold) = (env, env);
        else
        {
            _regular = Existing(Path.Combine(FontFolder, RegularFile));
            _bold = Existing(Path.Combine(FontFolder, BoldFile)) ?? _regular;
        }
        if (_regular == null && !string.Equals(env, "none", StringComparison.OrdinalIgnoreCase))
            _log.Info($"The game's font is missing from {FontFolder}; text uses raylib's built-in font (no accents or € sign).");
        _codepoints = BuildCodepoints();
    }

    public bool HasTrueType => _regular != null;

    public string? RegularPath => _regular;

    /// <summary>The font for this pixel size is loaded already (or there is only the built-in one).</summary>
    public bool Has(bool bold, float pixelSize) => _regular == null || _fonts.ContainsKey(Key(bold, pixelSize));

    private static int Key(bool bold, float pixelSize)
    {
        int size = Ladder[^1];
        for (int i = 0; i < Ladder.Length; i++)
            if (Ladder[i] >= pixelSize - 0.5f) { size = Ladder[i]; break; }
        return (bold ? 1 << 16 : 0) | size;
    }

    // Sizes being rasterised on workers: their glyphs and atlas are plain memory, so only the texture waits
    // for the game's thread. A large size took 7 ms of the frame that first showed it.
    private readonly Dictionary<int, Task<Rasterised>> _rasterising = new();
    private byte[]? _regularBytes, _boldBytes;

    private readonly record struct Rasterised(nint Glyphs, nint Recs, Image Atlas, int Count);

    // raylib's own padding round each glyph in the atlas (FONT_TTF_DEFAULT_CHARS_PADDING), as LoadFontEx packs it.
    private const int GlyphPadding = 4;

    /// <summary>
    /// Starts rasterising this size on a worker, so that the first <see cref="Get"/> of it only uploads the atlas.
    /// </summary>
    public void Prepare(bool bold, float pixelSize)
    {
        if (_regular == null) return;
        int key = Key(bold, pixelSize);
        if (_fonts.ContainsKey(key) || _rasterising.ContainsKey(key)) return;
        byte[]? bytes;
        try
        {
            bytes = bold ? _boldBytes ??= File.ReadAllBytes(_bold!) : _regularBytes ??= File.ReadAllBytes(_regular);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // Get loads it from the file as before, and says so if it cannot.
        }
        int size = key & 0xFFFF;
        var codepoints = _codepoints;
        // raylib warns of every glyph taller than the size (Ĵ's caron): true of any sans, and of no use to a player.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        _rasterising[key] = Task.Run(() => Rasterise(bytes, size, codepoints));
    }

    private static unsafe Rasterised Rasterise(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            return new Rasterised((nint)glyphs, (nint)recs, atlas, codepoints.Length);
        }
    }

    /// <summary>This size is still being rasterised on a worker (a <see cref="Get"/> now would wait for it).</summary>
    public bool Rasterising(bool bold, float pixelSize) =>
        _regular != null && _rasterising.TryGetValue(Key(bold, pixelSize), out var task) && !task.IsCompleted;

    /// <summary>No size is being rasterised on a worker.</summary>
    public bool Idle
    {
        get
        {
            foreach (var task in _rasterising.Values)
                if (!task.IsCompleted) return false;
            return true;
        }
    }

    /// <summary>The font a worker rasterised, its atlas uploaded; default when it could not.</summary>
    private unsafe Font Finish(int key, Task<Rasterised> task)
    {
        _rasterising.Remove(key);
        if (_rasterising.Count == 0) RL.SetTraceLogLevel(TraceLogLevel.Warning);
        Rasterised r;
        try
        {
            r = task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return default;
        }
        if (r.Glyphs == 0) return default;
        var font = new Font
        {
            BaseSize = key & 0xFFFF,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)r.Glyphs,
            Recs = (Rectangle*)r.Recs,
            Texture = RL.LoadTextureFromImage(r.Atlas),
        };
        RL.UnloadImage(r.Atlas);
        return font;
    }

    /// <summary>A font for drawing at this pixel size.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        if (_regular == null) return RL.GetFontDefault();
        int key = Key(bold, pixelSize);
        int size = key & 0xFFFF;
        if (_fonts.TryGetValue(key, out var font)) return font;

        string path = bold ? _bold! : _regular;
        font = _rasterising.TryGetValue(key, out var task) ? Finish(key, task) : default;
        if (font.Texture.Id == 0 && font.Glyphs != null) RL.UnloadFont(font);
        if (font.Texture.Id == 0)
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            font = RL.LoadFontEx(path, size, _codepoints, _codepoints.Length);
            RL.SetTraceLogLevel(_rasterising.Count == 0 ? TraceLogLevel.Warning : TraceLogLevel.Error);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            _log.Info($"Could not load the font {path} at {size} px; using raylib's built-in font.");
            font = RL.GetFontDefault();
        }
        else
        {
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            DropGlyphImages(font);
        }
        _fonts[key] = font;
        return font;
    }

    /// <summary>
    /// raylib keeps every glyph's bitmap beside the atlas, for drawing text into images, which the UI never does:
    /// about a megabyte for a large size. Drawing and measuring read the atlas and the glyphs' metrics.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            RL.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    public void Dispose()
    {
        // What workers are still making is finished and freed with the rest.
        foreach (var (key, task) in _rasterising.ToArray())
        {
            var f = Finish(key, task);
            if (f.Glyphs != null) _fonts[key] = f;
        }
        var fallback = RL.GetFontDefault();
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != fallback.Texture.Id) RL.UnloadFont(f);
        _fonts.Clear();
    }

    private static string? Existing(string path) => IsFontFile(path) ? path : null;

    /// <summary>Far above any real font (the system's are a few MB).</summary>
    private const long FontSizeLimit = 64L << 20;

    // Raylib reads the whole file: only a plain file of a sane size, never a pipe or a device it would wait on.
    private static bool IsFontFile(string path)
    {
        if (OwnFiles.KindOf(path) != FileKind.Regular) return false;
        try
        {
            return new FileInfo(path).Length is > 0 and <= FontSizeLimit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Latin-1, Latin Extended-A and the punctuation, currency and arrows the game's texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(Extras);
        return list.ToArray();
    }

    private static readonly int[] Extras =
    {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2715, 0x2605,
    };
}
