using System.Numerics;

namespace NextStop.Game;

/// <summary>
/// What the world around the bus showed on a run, beside the bus's own tape: the weather each time it changed,
/// and ten times a second the road's wetness and the street lamps (they follow the weather over seconds, and a
/// jump along the replay's timeline must not wait for them), where each junction was in its light cycle, and every
/// town vehicle's place, heading and lamps (in 1/64 m and 1/32768 of a half turn). Kept in memory for the replay only; a ghost keeps just
/// the bus. Every buffer is made before the run, so recording allocates nothing.
/// </summary>
public sealed class WorldTape
{
    public const int SamplesPerSecond = 10;
    public const float SampleSeconds = 1f / SamplesPerSecond;

    /// <summary>The longest run the world is recorded for; after it the replay shows the world as it last was.</summary>
    public const int MaxSeconds = 10 * 60;

    public const int MaxSamples = MaxSeconds * SamplesPerSecond + 1;
    public const int MaxWeatherChanges = 64;

    private readonly (float Time, WeatherState Weather)[] _weather = new (float, WeatherState)[MaxWeatherChanges];
    private int _weatherCount;
    private readonly byte[] _wetness = new byte[MaxSamples];
    private readonly byte[] _lamps = new byte[MaxSamples];

    /// <summary>Positions are kept about the town's middle, in 1/64 m: 512 m either way.</summary>
    private static readonly Vector3 Middle = new(CityBuilder.TownSize / 2, 0f, CityBuilder.TownSize / 2);

    private const float PositionUnit = 64f;

    /// <summary>A vehicle that went farther than this between two samples was moved (brought nearer): no sliding between.</summary>
    public const float JumpDistance = 6f;

    private int _vehicles, _junctions;
    private short[] _x = [], _y = [], _z = [], _yaw = [];
    private byte[] _vehicleLamps = [];
    private ushort[] _phase = [];

    public int SampleCount { get; private set; }

    /// <summary>Room for the people who board at the stops of a level (three wait at each).</summary>
    public const int MaxBoarders = 64;

    private readonly Boarder[] _boarders = new Boarder[MaxBoarders];
    private int _boarderCount;

    /// <summary>The people who waited at the stops, each with where they stood, when they walked to the door and when they got on.</summary>
    public ReadOnlySpan<Boarder> Boarders => _boarders.AsSpan(0, _boarderCount);

    /// <summary>Notes someone waiting at a stop as the run starts; returns their number, -1 when there is no room.</summary>
    public int AddBoarder(Vector3 spot, float yaw, int seed)
    {
        if (_boarderCount >= _boarders.Length) return -1;
        _boarders[_boarderCount] = new Boarder { Spot = spot, Door = spot, Yaw = yaw, Seed = seed, WalkFrom = float.NaN, Gone = float.NaN };
        return _boarderCount++;
    }

    public ref Boarder BoarderAt(int i) => ref _boarders[i];

    public int Vehicles => _vehicles;

    public int Junctions => _junctions;

    /// <summary>
    /// Makes room for a run with this many vehicles and junctions (before it starts: buffers only grow here,
    /// and a town's numbers stay from run to run of a scene, so this allocates once).
    /// </summary>
    public void Prepare(int vehicles, int junctions)
    {
        _vehicles = vehicles;
        _junctions = junctions;
        int v = vehicles * MaxSamples, j = junctions * MaxSamples;
        if (_x.Length < v)
        {
            _x = new short[v];
            _y = new short[v];
            _z = new short[v];
            _yaw = new short[v];
            _vehicleLamps = new byte[v];
        }
        if (_phase.Length < j) _phase = new ushort[j];
    }

    public bool Full => SampleCount >= MaxSamples;

    public int WeatherChanges => _weatherCount;

    public void Clear() => SampleCount = _weatherCount = _boarderCount = 0;

    /// <summary>Notes the weather at a time into the run when it differs from the last noted.</summary>
    public void NoteWeather(float time, in WeatherState w)
    {
        if (_weatherCount > 0 && _weather[_weatherCount - 1].Weather == w) return;
        if (_weatherCount >= _weather.Length) return;
        _weather[_weatherCount++] = (time, w);
    }

    /// <summary>The weather at a time into the run: the last change noted by then (the first before any).</summary>
    public WeatherState? WeatherAt(double time)
    {
        if (_weatherCount == 0) return null;
        int i = 0;
        while (i + 1 < _weatherCount && _weather[i + 1].Time <= time) i++;
        return _weather[i].Weather;
    }

    /// <summary>Adds the next tenth-of-a-second sample; false once the tape is full.</summary>
    public bool Add(float wetness, float lamps, Traffic? traffic)
    {
        if (Full) return false;
        int s = SampleCount;
        _wetness[s] = Byte(wetness);
        _lamps[s] = Byte(lamps);
        if (traffic != null)
        {
            int n = Math.Min(_vehicles, traffic.Count), at = s * _vehicles;
            var pos = traffic.Positions;
            var fwd = traffic.Forwards;
            var lit = traffic.Lamps;
            for (int v = 0; v < n; v++)
            {
                var p = pos[v] - Middle;
                _x[at + v] = Short(p.X * PositionUnit);
                _y[at + v] = Short(p.Y * PositionUnit);
                _z[at + v] = Short(p.Z * PositionUnit);
                _yaw[at + v] = Short(MathF.Atan2(fwd[v].X, fwd[v].Z) / MathF.PI * 32767f);
                _vehicleLamps[at + v] = (byte)lit[v];
            }
            var lights = traffic.Lights;
            int jn = Math.Min(_junctions, lights.Graph.Junctions.Count);
            for (int j = 0; j < jn; j++) _phase[s * _junctions + j] = (ushort)Math.Clamp(lights.Phase(j) / JunctionLights.Cycle * 65535f, 0f, 65535f);
        }
        SampleCount++;
        return true;
    }

    private static short Short(float v) => (short)Math.Clamp(MathF.Round(float.IsFinite(v) ? v : 0f), -32767f, 32767f);

    /// <summary>
    /// Poses the vehicles and the lights as they were at a time into the run: each vehicle between the samples
    /// either side (or at the nearer, across a jump), each light's cycle run on from the sample before.
    /// </summary>
    public void PoseTraffic(double time, Traffic traffic)
    {
        if (SampleCount == 0) return;
        Between(time, out int a, out int b, out float k);
        int n = Math.Min(_vehicles, traffic.Count);
        var pos = traffic.Positions;
        var fwd = traffic.Forwards;
        var lit = traffic.Lamps;
        int ia = a * _vehicles, ib = b * _vehicles;
        for (int v = 0; v < n; v++)
        {
            var pa = Position(ia + v);
            var pb = Position(ib + v);
            float ya = _yaw[ia + v] / 32767f * MathF.PI, yb = _yaw[ib + v] / 32767f * MathF.PI;
            if (Vector3.DistanceSquared(pa, pb) > JumpDistance * JumpDistance)
            {
                if (k >= 0.5f) (pa, ya) = (pb, yb);
                pb = pa;
                yb = ya;
            }
            float turn = yb - ya;
            turn -= MathF.Round(turn / (2f * MathF.PI)) * 2f * MathF.PI;
            float yaw = ya + turn * k;
            pos[v] = Vector3.Lerp(pa, pb, k);
            fwd[v] = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
            lit[v] = (VehicleLamps)_vehicleLamps[(k < 0.5f ? ia : ib) + v];
        }
        var lights = traffic.Lights;
        int jn = Math.Min(_junctions, lights.Graph.Junctions.Count);
        float since = (float)(Math.Max(0d, time) - a * (double)SampleSeconds);
        for (int j = 0; j < jn; j++)
        {
            float phase = _phase[a * _junctions + j] / 65535f * JunctionLights.Cycle + since;
            lights.ShowPhase(j, phase % JunctionLights.Cycle);
        }
    }

    private Vector3 Position(int i) => new Vector3(_x[i], _y[i], _z[i]) / PositionUnit + Middle;

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);

    /// <summary>The road's wetness and the lamps at a time into the run, between the samples either side.</summary>
    public (float Wetness, float Lamps) LookAt(double time)
    {
        if (SampleCount == 0) return (0f, 0f);
        Between(time, out int a, out int b, out float k);
        return (Lerp(_wetness[a], _wetness[b], k), Lerp(_lamps[a], _lamps[b], k));
    }

    private static float Lerp(byte a, byte b, float k) => (a + (b - a) * k) / 255f;

    /// <summary>The samples either side of a time and how far it lies from the first to the second.</summary>
    public void Between(double time, out int a, out int b, out float k)
    {
        double at = Math.Max(0d, time) * SamplesPerSecond;
        a = (int)Math.Min(at, Math.Max(SampleCount - 1, 0));
        b = Math.Min(a + 1, Math.Max(SampleCount - 1, 0));
        k = a == b ? 0f : (float)(at - a);
    }
}

/// <summary>Someone who waited at a stop: where they stood and faced, then walked from (at WalkFrom) to the bus's door, on board at Gone (NaN while not).</summary>
public struct Boarder
{
    public Vector3 Spot, Door;
    public float Yaw;
    public int Seed;
    public float WalkFrom, Gone;

    /// <summary>Where they are at a time into the run; false once on board.</summary>
    public readonly bool At(double time, out Vector3 position, out float yaw)
    {
        position = Spot;
        yaw = Yaw;
        if (float.IsFinite(Gone) && time >= Gone) return false;
        if (float.IsFinite(WalkFrom) && time > WalkFrom)
        {
            float k = Gone > WalkFrom ? (float)Math.Clamp((time - WalkFrom) / (Gone - WalkFrom), 0d, 1d) : 1f;
            position = Vector3.Lerp(Spot, Door, k);
            var to = Door - Spot;
            if (to.X * to.X + to.Z * to.Z > 1e-4f) yaw = MathF.Atan2(to.X, to.Z);
        }
        return true;
    }
}
