using NextStop.Engine;
using Xunit.Abstractions;

namespace NextStop.Game.Tests;

/// <summary>Every route is drivable: the autopilot completes each level in time, serving every stop and toll.</summary>
public sealed class AutopilotTests
{
    private readonly ITestOutputHelper _out;

    public AutopilotTests(ITestOutputHelper output)
    {
        _out = output;
    }

    public static TheoryData<int, int> ByHandCases()
    {
        var d = new TheoryData<int, int>();
        for (int level = 0; level < Levels.Count; level++) d.Add(level, level % BusCatalog.Count);
        return d;
    }

    /// <summary>With stops by hand it brakes into each bay, works the doors and still arrives in time.</summary>
    [Theory]
    [MemberData(nameof(ByHandCases))]
    public void With_stops_by_hand_the_autopilot_completes_the_level_too(int level, int bus)
    {
        // The countdowns' own town, as the runs below drive it: the by-hand stops are what is tried here.
        using var run = new AutopilotRun(level, bus, TrafficDensity.Off, stopsByHand: true);
        RouteInfo? info = null;
        run.ToTheEnd(() => info ??= run.Gsh?.CurrentLevelModel?.GetComponent<RouteInfo>(), "by hand");
        var rating = run.Gsh!.Rating;
        _out.WriteLine($"{run.Pilot.Summary} (bus {bus}, by hand); {string.Join(", ", rating?.Reasons.Select(r => r.Text) ?? [])}");
        Assert.Equal(AutopilotOutcome.Complete, run.Pilot.Outcome);
        Assert.Equal(run.Plan.StopSegments.Length, info!.ServedStops);
        Assert.True(run.Pilot.TimeLeft >= 0.15f * run.Plan.TimeLimit, $"{run.Pilot.TimeLeft:F1} s left of {run.Plan.TimeLimit} s");
        Assert.Equal(DriveRating.MaxStars, rating!.Stars);
        // Every stop opened its doors by hand: the bell rang at each.
        Assert.Equal(run.Plan.StopSegments.Length, run.Host.World.Audio.PlayCount(GameSounds.StopBell));
    }
}

/// <summary>A headless game on a level's gameplay scene with a bus, the autopilot at the wheel.</summary>
internal sealed class AutopilotRun : IDisposable
{
    public AutopilotRun(int level, int bus, TrafficDensity traffic, bool stopsByHand = false)
    {
        Level = level;
        Plan = Levels.All[level];
        Host = new HeadlessHost(frameDuration: 1f / 30);
        TrafficService.Of(Host.World).Override = traffic;
        Host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        Host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        Host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
        GameScenes.RegisterAll(Host.World);
        if (stopsByHand) GameSettings.Of(Host.World).StopsByHandForRun = true;
        Pilot = Autopilot.Install(Host.World);
        Host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
    }

    public int Level { get; }

    public LevelPlan Plan { get; }

    public HeadlessHost Host { get; }

    public Autopilot Pilot { get; }

    public GameplayScript_Handler? Gsh => GameplayScript_Handler.Of(Host.World);

    /// <summary>Steps until the autopilot is done (the countdown and half a minute at most), watching each frame.</summary>
    public void ToTheEnd(Action? everyFrame = null, string how = "")
    {
        Host.StepUntil(() =>
        {
            everyFrame?.Invoke();
            return Pilot.Outcome != AutopilotOutcome.Running;
        }, (int)((Plan.TimeLimit + 30) * 30), $"the autopilot to finish level {Level} {how}".TrimEnd());
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Which quarter of the levels a class of <see cref="AutopilotRuns{TSlice}"/> drives.</summary>
public interface IAutopilotSlice
{
    static abstract int Part { get; }
}

/// <summary>
/// Every level with every bus, in four classes of four levels each (every fourth level, so the long routes spread):
/// a class's cases run one after another, the classes side by side. The classes below differ only in their part.
/// </summary>
public abstract class AutopilotRuns<TSlice>(ITestOutputHelper output)
    where TSlice : IAutopilotSlice
{
    private readonly ITestOutputHelper _out = output;

    public static TheoryData<int, int> Slice => Cases(TSlice.Part);

    private static TheoryData<int, int> Cases(int part)
    {
        var d = new TheoryData<int, int>();
        for (int level = part; level < Levels.Count; level += 4)
            for (int bus = 0; bus < BusCatalog.Count; bus++) d.Add(level, bus);
        return d;
    }

    /// <summary>The autopilot completes the level with time to spare, a careful driver.</summary>
    [Theory]
    [MemberData(nameof(Slice))]
    public void The_autopilot_completes_the_level_with_time_to_spare(int level, int bus)
    {
        // The town as the countdowns were set for: no traffic, no lights (the run below drives with both).
        using var run = new AutopilotRun(level, bus, TrafficDensity.Off);
        var plan = run.Plan;
        RouteInfo? info = null;
        int tolls = 0;
        run.ToTheEnd(() =>
        {
            info ??= run.Gsh?.CurrentLevelModel?.GetComponent<RouteInfo>();
            if (info != null) tolls = info.Tolls.Count(t => !t.FindChild(GameNames.Barrier)!.GetComponent<BoxCollider>()!.Enabled);
        });

        var gsh = run.Gsh!;
        var rating = gsh.Rating;
        var record = gsh.SelectedBusObject!.GetComponent<DrivingRecord>()!;
        var ind = gsh.SelectedBusObject!.GetComponent<BusIndicators>()!;
        _out.WriteLine($"{run.Pilot.Summary} (bus {bus}, limit {plan.TimeLimit} s); {rating?.Stars} stars: {string.Join(", ", rating?.Reasons.Select(r => r.Text) ?? [])}; lowest comfort {record.LowestComfort:F0}; signalled {ind.SignalledTurns} of {ind.Turns} turns");
        Assert.Equal(AutopilotOutcome.Complete, run.Pilot.Outcome);
        Assert.Equal(plan.StopSegments.Length, info!.ServedStops);
        Assert.Equal(plan.TollSegments.Length, tolls);
        Assert.True(run.Pilot.TimeLeft >= 0.15f * plan.TimeLimit, $"{run.Pilot.TimeLeft:F1} s left of {plan.TimeLimit} s");
        Assert.Equal(level + 1 < Levels.Count ? level + 1 : level, run.Host.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
        // A careful driver: nothing struck, every bay entered gently, three stars kept as the level's best.
        Assert.Equal(DriveRating.MaxStars, rating!.Stars);
        Assert.Equal(DriveRating.MaxStars, BestRatings.Get(run.Host.World, level));
        Assert.True(record.LowestComfort > 80f, $"comfort fell to {record.LowestComfort:F0}");
        // It signals every turn it makes, as the bonus line asks.
        Assert.Equal(ind.Turns, ind.SignalledTurns);
        // Each passenger stop rings the bell once its passengers are aboard; the brakes hiss as the bus stands.
        Assert.Equal(plan.StopSegments.Length, run.Host.World.Audio.PlayCount(GameSounds.StopBell));
        Assert.True(run.Host.World.Audio.PlayCount(GameSounds.AirBrake) >= plan.StopSegments.Length);
    }

    /// <summary>The same in normal traffic, keeping the rules.</summary>
    [Theory]
    [MemberData(nameof(Slice))]
    public void The_autopilot_completes_the_level_in_normal_traffic_keeping_the_rules(int level, int bus)
    {
        using var run = new AutopilotRun(level, bus, TrafficDensity.Normal);
        run.ToTheEnd();

        var gsh = run.Gsh!;
        var record = gsh.SelectedBusObject!.GetComponent<DrivingRecord>()!;
        var traffic = TrafficService.Of(run.Host.World).Current!;
        _out.WriteLine($"{run.Pilot.Summary} (bus {bus}, limit {run.Plan.TimeLimit} s); {gsh.Rating?.Stars} stars: {string.Join(", ", gsh.Rating?.Reasons.Select(r => r.Text) ?? [])}; "
                       + $"{traffic.Sim!.Count} vehicles, {traffic.Sim.Recycled} brought nearer, {traffic.Sim.Respawns} taken away stuck");
        Assert.Equal(AutopilotOutcome.Complete, run.Pilot.Outcome);
        Assert.Equal(run.Plan.StopSegments.Length, gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!.ServedStops);
        // It stops at every red, and neither it nor the traffic runs into the other.
        Assert.Equal(0, record.RedLights);
        Assert.Equal(0, record.Hits);
        Assert.Equal(0, traffic.Sim.RedLightsRun);
    }
}

public sealed class AutopilotRunsA(ITestOutputHelper output) : AutopilotRuns<AutopilotRunsA>(output), IAutopilotSlice
{
    public static int Part => 0;
}

public sealed class AutopilotRunsB(ITestOutputHelper output) : AutopilotRuns<AutopilotRunsB>(output), IAutopilotSlice
{
    public static int Part => 1;
}

public sealed class AutopilotRunsC(ITestOutputHelper output) : AutopilotRuns<AutopilotRunsC>(output), IAutopilotSlice
{
    public static int Part => 2;
}

public sealed class AutopilotRunsD(ITestOutputHelper output) : AutopilotRuns<AutopilotRunsD>(output), IAutopilotSlice
{
    public static int Part => 3;
}
