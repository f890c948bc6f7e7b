using NextStop.Engine;

namespace NextStop.Game;

/// <summary>On a level's object: while the level is on, the town's walkers are out around its route.</summary>
public sealed class LevelPeople : Behaviour
{
    public LevelPlan Plan = null!;

    protected override void OnActivate() => Crowd.Of(World).Populate(Plan.Index, Plan.LanePoint(0, 0.08f));

    protected override void OnDeactivate() => Crowd.Of(World).ClearWalkers();
}
