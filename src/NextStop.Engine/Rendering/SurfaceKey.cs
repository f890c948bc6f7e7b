using System.Collections.Concurrent;
using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// Everything about a material except its colour. Parts whose materials share a key can be joined into one mesh
/// with each material's colour carried in the vertex colours: one draw call instead of one per colour.
/// </summary>
public readonly record struct SurfaceKey(TexturePattern? Texture, Vector2 TextureTiling, Color Emissive, bool Unlit, bool Transparent, bool DoubleSided,
    Color? NightEmissive = null, bool LightPool = false, bool EssentialTexture = false, Vector2 TextureScroll = default, Vector2 TextureSway = default,
    bool DrawnAhead = false, Vector2 FadeOut = default)
{
    private static readonly ConcurrentDictionary<SurfaceKey, Material> Shared = new(Environment.ProcessorCount, 1024);

    public static SurfaceKey Of(Material m) => new(m.Texture, m.TextureTiling, m.Emissive, m.Unlit, m.IsTransparent, m.DoubleSided, m.NightEmissive, m.LightPool,
        m.EssentialTexture, m.TextureScroll, m.TextureSway, m.DrawnAhead, m.FadeOut);

    /// <summary>
    /// One white material per key, shared by every joined mesh of that key; its parts' colours (alpha included)
    /// must be baked into the vertices. Only for materials that do not change after the join.
    /// </summary>
    public static Material SharedMaterial(Material m) => Shared.GetOrAdd(Of(m), static k => new Material(k.Describe())
    {
        Color = Color.White,
        Emissive = k.Emissive,
        Texture = k.Texture,
        TextureTiling = k.TextureTiling,
        Unlit = k.Unlit,
        Transparent = k.Transparent,
        DoubleSided = k.DoubleSided,
        NightEmissive = k.NightEmissive,
        LightPool = k.LightPool,
        EssentialTexture = k.EssentialTexture,
        TextureScroll = k.TextureScroll,
        TextureSway = k.TextureSway,
        DrawnAhead = k.DrawnAhead,
        FadeOut = k.FadeOut,
    });

    private string Describe()
    {
        var parts = new List<string> { "Joined" };
        if (Texture != null) parts.Add(Texture.Kind.ToString());
        if (Emissive != Color.Black) parts.Add("glowing");
        if (Unlit) parts.Add("unlit");
        if (Transparent) parts.Add("transparent");
        if (DoubleSided) parts.Add("double-sided");
        if (LightPool) parts.Add("light pool");
        if (DrawnAhead) parts.Add("drawn ahead");
        if (FadeOut.Y > 0) parts.Add("fading");
        return string.Join(' ', parts);
    }
}
