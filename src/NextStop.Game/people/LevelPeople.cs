using NextStop.Engine;

namespace NextStop.Game;

/// <summary>On a level's object: while the level is on, the town's walkers are out around its route.</summary>
public sealed class LevelPeople : Behaviour
{
    public LevelPlan Plan = null!;

    private int _generation;

    protected override void OnActivate()
    {
        var crowd = Crowd.Of(World);
        _generation = crowd.Generation;
        // As many as the traffic setting asks for now (it may have changed since the scene was made).
        crowd.Target = TrafficDensityInfo.Pedestrians(TrafficService.Of(World).Density);
        crowd.Populate(Plan.Index, Plan.LanePoint(0, 0.08f));
    }

    protected override void OnDeactivate()
    {
        // A scene being replaced leaves the next one's crowd alone.
        var crowd = Crowd.Of(World);
        if (crowd.Generation == _generation) crowd.ClearWalkers();
    }
}
