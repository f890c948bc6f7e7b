namespace NextStop.Engine;

/// <summary>Which shadows a quality level draws.</summary>
public enum ShadowDetail
{
    None,
    /// <summary>The town's shadows, from the sky's sun or moon.</summary>
    Town,
    /// <summary>The town's, and the bus's and everything else that moves.</summary>
    TownAndMoving,
}

/// <summary>
/// What a graphics quality level buys: multisampling (fixed when the window opens), edge smoothing, draw
/// distance, weather particles, shadows, texture detail and live mirrors. Everything but the multisampling applies
/// at once; the edge smoothing smooths where the window was opened without multisampling.
/// </summary>
public readonly record struct QualityProfile(int Msaa, float DrawDistance, float ParticleScale)
{
    public ShadowDetail Shadows { get; init; }

    /// <summary>Texels along a side of the town's shadow map (0 without shadows).</summary>
    public int ShadowMapSize { get; init; }

    /// <summary>0: surfaces in their plain colours (facades keep their windows, at half size); 1: textures at half size; 2: full size, blended between mip levels.</summary>
    public int TextureDetail { get; init; }

    /// <summary>Mirrors show live pictures (<see cref="MirrorView"/>); below, their glass keeps its plain look.</summary>
    public bool LiveMirrors { get; init; }

    /// <summary>Edges smoothed in a pass over the finished 3D view (where the window has no multisampling).</summary>
    public bool SmoothEdges { get; init; }

    public static QualityProfile For(QualityLevel level) => level switch
    {
        QualityLevel.Low => new(0, 170f, 0.35f),
        QualityLevel.Medium => new(0, 240f, 0.65f) { Shadows = ShadowDetail.Town, ShadowMapSize = 1024, TextureDetail = 1 },
        QualityLevel.High => new(0, 300f, 1f) { Shadows = ShadowDetail.TownAndMoving, ShadowMapSize = 2048, TextureDetail = 2, SmoothEdges = true, LiveMirrors = true },
        _ => new(4, 600f, 1.5f) { Shadows = ShadowDetail.TownAndMoving, ShadowMapSize = 2048, TextureDetail = 2, SmoothEdges = true, LiveMirrors = true },
    };
}
