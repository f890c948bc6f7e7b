namespace NextStop.Game;

// The traffic lights of the signalised junctions, run from one clock (the level's simulated time).
//
//   lights.Advance(dt)                 moves every cycle on (the traffic system does this on the physics tick)
//   lights.AspectFor(junction, arm)    Green, Amber or Red for the approach arriving by that arm; None unsignalised
//   lights.RedSince(junction, arm)     seconds the red has shown (0 when not red)
//   lights.WalkOn(crossing)            the walk phase of a crossing is on (false on crossings without lights:
//                                      there walkers cross where no car is near, see Traffic.VehiclesNear)
//   lights.SetWalkers(crossing, bool)  walkers are on a crossing: cars wait before turning over it
//   lights.RequestPriority(j, arm)     a bus is coming up to that approach: the cross traffic's green is cut short
//
// Each signalised junction runs two vehicle phases, the east-west arms then the north-south ones:
//   green, amber, all-red, (the other pair) green, amber, all-red.
// A crossing's walk is on during the first part of the green of the traffic running beside it (the crossings over
// the north and south arms walk with the east-west green); it ends early enough to clear the road before the
// cross traffic's green. Turning cars give way to walkers on the crossing they turn over.

/// <summary>What a signal shows an approach.</summary>
public enum SignalAspect : byte
{
    None,
    Green,
    Amber,
    Red,
}

/// <summary>The lights of every signalised junction (see the summary at the top of this file).</summary>
public sealed class JunctionLights
{
    public const float Green = 8f;
    public const float Amber = 3f;
    public const float AllRed = 1.5f;

    /// <summary>The walk ends this long before its green does, so walkers are off the road before cross traffic moves.</summary>
    public const float WalkClearance = 4f;

    public const float Cycle = 2 * (Green + Amber + AllRed);

    /// <summary>A green is never cut shorter than this for a bus.</summary>
    public const float MinGreen = 1f;

    /// <summary>A bus's green is held on at most this long, so no red ever shows over 20 s.</summary>
    public const float MaxHold = 20f - (Green + Amber + 2 * AllRed);

    private readonly LaneGraph _graph;
    private readonly float[] _offset;
    private readonly bool[] _walkers;
    private readonly float[] _held;
    // When each junction's pair of arms last turned red (a bus's priority moves the cycle, so it is kept, not computed).
    private readonly double[] _redFrom;
    private readonly bool[] _wasRed;
    private double _time;

    public JunctionLights(LaneGraph graph, int seed = 0)
    {
        _graph = graph;
        _offset = new float[graph.Junctions.Count];
        for (int j = 0; j < _offset.Length; j++)
        {
            var jn = graph.Junctions[j];
            // Neighbours out of step, so the town does not change in unison.
            _offset[j] = CityPlan.Hash(jn.Col, jn.Row, 91 + seed) % 1000 / 1000f * Cycle;
        }
        _walkers = new bool[graph.Crossings.Count];
        _held = new float[graph.Junctions.Count];
        _redFrom = new double[graph.Junctions.Count * 2];
        _wasRed = new bool[graph.Junctions.Count * 2];
        FromCycle();
    }

    // The red onsets as the undisturbed cycle has them.
    private void FromCycle()
    {
        for (int j = 0; j < _offset.Length; j++)
            for (int g = 0; g < 2; g++)
            {
                float local = Local(j, g);
                _wasRed[j * 2 + g] = local >= Green + Amber;
                _redFrom[j * 2 + g] = _time - Math.Max(0, local - (Green + Amber));
            }
    }

    private float Local(int junction, int group)
    {
        float phase = Phase(junction);
        return group == 0 ? phase : (phase + Green + Amber + AllRed) % Cycle;
    }

    public LaneGraph Graph => _graph;

    /// <summary>Seconds since the lights started.</summary>
    public double Time => _time;

    public void Advance(float dt)
    {
        _time += dt;
        for (int j = 0; j < _offset.Length; j++)
        {
            if (!_graph.Junctions[j].Signalised) continue;
            for (int g = 0; g < 2; g++)
            {
                bool red = Local(j, g) >= Green + Amber;
                int k = j * 2 + g;
                if (red && !_wasRed[k]) _redFrom[k] = _time;
                _wasRed[k] = red;
            }
        }
    }

    /// <summary>Sets the clock (tests); the lights stand as the undisturbed cycle has them then.</summary>
    public void SetTime(double t)
    {
        _time = t;
        FromCycle();
    }

    /// <summary>How far each junction's cycle is moved on from the town's clock (a replay keeps and gives them back).</summary>
    public Span<float> Offsets => _offset;

    /// <summary>Shows a junction at a place of its cycle, for a replay that holds the lights meanwhile.</summary>
    public void ShowPhase(int junction, float phase) => _offset[junction] = phase - (float)(_time % Cycle);

    /// <summary>Where a junction is in its cycle, seconds from the start of the east-west green.</summary>
    public float Phase(int junction)
    {
        double t = (_time + _offset[junction]) % Cycle;
        return (float)(t < 0 ? t + Cycle : t);
    }

    /// <summary>East-west arms are 0 and 2; north-south 1 and 3. A junction's side street of a T runs with its pair.</summary>
    private static int GroupOf(int arm) => arm & 1;

    public SignalAspect AspectFor(int junction, int arm) => AspectAt(_graph.Junctions[junction].Signalised, Phase(junction), arm);

    /// <summary>The aspect at a point of the cycle (the light-cycle table reads this).</summary>
    public static SignalAspect AspectAt(bool signalised, float phase, int arm)
    {
        if (!signalised) return SignalAspect.None;
        float half = Green + Amber + AllRed;
        float t = GroupOf(arm) == 0 ? phase : (phase + half) % Cycle;
        if (t < Green) return SignalAspect.Green;
        if (t < Green + Amber) return SignalAspect.Amber;
        return SignalAspect.Red;
    }

    /// <summary>Seconds the red has shown to an approach, 0 when it is not red.</summary>
    public float RedSince(int junction, int arm)
    {
        if (AspectFor(junction, arm) != SignalAspect.Red) return 0f;
        return (float)(_time - _redFrom[junction * 2 + GroupOf(arm)]);
    }

    /// <summary>Seconds until an approach's green, 0 while green.</summary>
    public float UntilGreen(int junction, int arm)
    {
        var a = AspectFor(junction, arm);
        if (a == SignalAspect.None || a == SignalAspect.Green) return 0f;
        float half = Green + Amber + AllRed;
        float t = GroupOf(arm) == 0 ? Phase(junction) : (Phase(junction) + half) % Cycle;
        return Cycle - t;
    }

    /// <summary>The walk phase of a crossing is on (never on a junction without lights).</summary>
    public bool WalkOn(int crossing)
    {
        var c = _graph.Crossings[crossing];
        var j = _graph.Junctions[c.Junction];
        return WalkAt(j.Signalised, Phase(c.Junction), c.Arm);
    }

    /// <summary>Walkers over an arm cross with the traffic of the other pair of arms, early in its green.</summary>
    public static bool WalkAt(bool signalised, float phase, int crossingArm)
    {
        if (!signalised) return false;
        int beside = (crossingArm + 1) & 3;
        float half = Green + Amber + AllRed;
        float t = GroupOf(beside) == 0 ? phase : (phase + half) % Cycle;
        return t < Green - WalkClearance;
    }

    /// <summary>
    /// Bus priority, asked every step while a bus comes up to an approach, with the seconds it needs to reach the
    /// line: if the other pair of arms has had its green for <see cref="MinGreen"/> seconds, their amber starts
    /// now; if the bus's own green is about to end, it is held on (at most <see cref="MaxHold"/> seconds a cycle,
    /// so no red ever shows longer than 20 s).
    /// </summary>
    public void RequestPriority(int junction, int arm, float secondsAway, float dt)
    {
        if (!_graph.Junctions[junction].Signalised) return;
        float half = Green + Amber + AllRed;
        float phase = Phase(junction);
        float own = GroupOf(arm) == 0 ? phase : (phase + half) % Cycle;
        float cross = (own + half) % Cycle;
        if (cross < Green)
        {
            _held[junction] = 0;
            if (cross >= MinGreen) _offset[junction] += Green - cross;
            return;
        }
        if (own < Green && Green - own <= dt * 1.5f && secondsAway < MaxHold - _held[junction] && _held[junction] + dt <= MaxHold)
        {
            _offset[junction] -= dt;
            _held[junction] += dt;
        }
    }

    /// <summary>Walkers are (or are no longer) on a crossing.</summary>
    public void SetWalkers(int crossing, bool present) => _walkers[crossing] = present;

    public bool HasWalkers(int crossing) => crossing >= 0 && _walkers[crossing];
}
