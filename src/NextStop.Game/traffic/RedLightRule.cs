using System.Numerics;

namespace NextStop.Game;

/// <summary>
/// Watches the bus's front at the stop lines of the signalised junctions: crossing a line into the junction once
/// the red has shown for <see cref="Grace"/> seconds is a red light run, counted once per red at that approach
/// (stopping on the line, reversing back over it or crossing it again in the same red counts no more).
/// </summary>
public sealed class RedLightRule
{
    /// <summary>A red this young is forgiven: the driver was already committed as it came on.</summary>
    public const float Grace = 0.5f;

    private readonly LaneGraph _g;
    private readonly JunctionLights _lights;
    private readonly float[] _before;
    private readonly bool[] _known;
    private readonly double[] _countedRed;

    public RedLightRule(JunctionLights lights)
    {
        _lights = lights;
        _g = lights.Graph;
        int n = _g.Junctions.Count * 4;
        _before = new float[n];
        _known = new bool[n];
        _countedRed = new double[n];
        Array.Fill(_countedRed, double.NegativeInfinity);
    }

    /// <summary>Red lights run so far.</summary>
    public int Count { get; private set; }

    /// <summary>Looks at the bus's front after a step; true when it has just run a red light.</summary>
    public bool Watch(Vector3 front, Vector3 forward)
    {
        bool ran = false;
        var junctions = _g.Junctions;
        for (int ji = 0; ji < junctions.Count; ji++)
        {
            var j = junctions[ji];
            if (!j.Signalised) continue;
            var c = j.Position;
            if (MathF.Abs(front.X - c.X) > 30f || MathF.Abs(front.Z - c.Z) > 30f) continue;
            for (int arm = 0; arm < 4; arm++)
            {
                if (j.In[arm] < 0) continue;
                int k = j.Id * 4 + arm;
                var toward = LaneGraph.ArmDirections[arm];
                var travel = -toward;
                var right = new Vector3(-travel.Z, 0, travel.X);
                // Past the line is positive; across the street, only the approach's half counts.
                float past = j.StopDistance - Vector3.Dot(front - c, toward);
                float side = Vector3.Dot(front - c, right);
                bool onApproach = side > -1f && side < CityPlan.RoadWidth / 2 + 1f && past > -8f && past < 6f;
                if (!onApproach)
                {
                    _known[k] = false;
                    continue;
                }
                bool crossed = _known[k] && _before[k] < 0 && past >= 0 && Vector3.Dot(forward, travel) > 0.3f;
                _before[k] = past;
                _known[k] = true;
                if (!crossed || _lights.AspectFor(j.Id, arm) != SignalAspect.Red) continue;
                float since = _lights.RedSince(j.Id, arm);
                if (since < Grace) continue;
                double redBegan = Math.Round(_lights.Time - since, 1);
                if (redBegan == _countedRed[k]) continue;
                _countedRed[k] = redBegan;
                Count++;
                ran = true;
            }
        }
        return ran;
    }
}
