namespace NextStop.Game.Tests;

/// <summary>Every level index, for theories that check each level.</summary>
public static class LevelCases
{
    public static TheoryData<int> All()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < Levels.Count; i++) d.Add(i);
        return d;
    }
}
