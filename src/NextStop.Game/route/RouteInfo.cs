using NextStop.Engine;

namespace NextStop.Game;

/// <summary>What a level's route holds, in driving order, for the HUD, the minimap and the autopilot.</summary>
public sealed class RouteInfo : Behaviour
{
    public LevelPlan Plan = null!;
    public RouteLine Line = null!;
    public List<PickPassenger> Stops = new();
    public levelcomplete FinalStop = null!;
    public List<SceneObject> Tolls = new();
    public List<SceneObject> Arrows = new();
    public List<SceneObject> FailZones = new();

    /// <summary>The next stop still to serve, or the final stop, or null once the route is done.</summary>
    public SceneObject? NextStop()
    {
        foreach (var s in Stops)
        {
            var box = s.GetComponent<BoxCollider>();
            if (box != null && box.Enabled) return s.SceneObject;
        }
        return FinalStop.SceneObject.ActiveSelf ? FinalStop.SceneObject : null;
    }

    /// <summary>The stop holding the bus while its passengers board, or null.</summary>
    public PickPassenger? Boarding()
    {
        foreach (var s in Stops)
            if (!double.IsNaN(s.BoardingEndsAt)) return s;
        return null;
    }

    public int ServedStops
    {
        get
        {
            int n = 0;
            foreach (var s in Stops)
                if (s.GetComponent<BoxCollider>() is { Enabled: false }) n++;
            return n;
        }
    }
}
