using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// Spray thrown up by the wheels on a wet road: a low mist of water behind each axle that shows once the road is
/// wet and the bus is going faster than a crawl, and grows with speed.
/// </summary>
public sealed class BusSpray : Behaviour
{
    /// <summary>Wetter than this, and faster than <see cref="FromKmh"/>, the wheels throw spray.</summary>
    public const float WetFrom = 0.35f;

    public const float FromKmh = 12f;

    public ParticleEmitter[] Emitters = Array.Empty<ParticleEmitter>();

    private CarController? _car;
    private int _level = -1;

    /// <summary>0 none, 1 light, 2 heavy.</summary>
    public int Level => Math.Max(0, _level);

    protected override void OnLateTick()
    {
        _car ??= GetComponent<CarController>();
        float kmh = _car?.SpeedKmh ?? 0f;
        bool wet = World.RenderSettings.Wetness > WetFrom;
        int level = !wet || kmh < FromKmh ? 0 : kmh < 35f ? 1 : 2;
        if (level == _level) return;
        _level = level;
        foreach (var e in Emitters)
        {
            if (!e.IsAlive) continue;
            // Only a few steps of strength, so the renderer does not remake its particles every frame.
            e.Count = level == 2 ? 220 : 110;
            e.Speed = level == 2 ? 4f : 2.5f;
            if (e.SceneObject.ActiveSelf != (level > 0)) e.SceneObject.SetActive(level > 0);
        }
    }
}
