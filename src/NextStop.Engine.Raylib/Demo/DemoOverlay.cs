/*
 * Draws the caption in the upper left corner of the picture, only while the demo scene is the
 * active one and the backend has a display. The first such render loads the font through Load,
 * which settles on a system font or raylib's own; later frames reuse it until OnShutdown gives it
 * back.
 */
using System.Numerics;

namespace NextStop.Engine.Raylib;

/// <summary>Draws the demo's caption with a system sans font (raylib's own font when none is found).</summary>
public sealed class DemoOverlay : WorldSystem
{
    private static readonly string[] FontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    private readonly RaylibBackend _backend;
    private Raylib_cs.Font _font;
    private bool _loaded;
    /// <summary>
    /// True only when _font was loaded from a file. Raylib's built-in font belongs to raylib, so
    /// OnShutdown must not unload it.
    /// </summary>
    private bool _ownsFont;

    public DemoOverlay(World world, RaylibBackend backend) : base(world) => _backend = backend;

    public string Caption { get; set; } = "Next Stop — renderer demo";

    public override int Order => 100;

    protected override void OnRender()
    {
        if (!_backend.HasDisplay || World.Scenes.ActiveSceneName != DemoScene.Name) return;
        if (!_loaded) Load();
        // A twentieth of the render height, but at least 18: a height of 720 gives 36, and 300
        // gives 18 instead of 15.
        float size = Math.Max(18, _backend.RenderHeight / 20f);
        var pos = new Vector2(size * 0.8f, size * 0.6f);
        // The dark copy goes first, two pixels right and down, so that the white text covers it
        // and leaves a shadow.
        Raylib_cs.Raylib.DrawTextEx(_font, Caption, pos + new Vector2(2, 2), size, 1, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib_cs.Raylib.DrawTextEx(_font, Caption, pos, size, 1, Raylib_cs.Color.White);
    }

    private void Load()
    {
        // Set before the search, so that a failed one is not repeated every frame.
        _loaded = true;
        _font = Raylib_cs.Raylib.GetFontDefault();
        foreach (var p in FontPaths)
        {
            if (!File.Exists(p)) continue;
            int count = 0;
            // Only these characters get glyphs. The dash in the default caption comes in through
            // Caption itself, so a caption set after loading can use only characters already in
            // this set.
            var codepoints = Raylib_cs.Raylib.LoadCodepoints(Caption + "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 .,:;!?%€-", ref count);
            var f = Raylib_cs.Raylib.LoadFontEx(p, 64, codepoints, count);
            if (f.Texture.Id == 0) continue;
            Raylib_cs.Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
            _font = f;
            _ownsFont = true;
            return;
        }
        World.Log.Once("demo-font", "No system sans font found; the demo caption uses raylib's built-in font.");
    }

    protected override void OnShutdown()
    {
        if (_ownsFont) Raylib_cs.Raylib.UnloadFont(_font);
        _ownsFont = false;
        _loaded = false;
    }
}
