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
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
        GameScenes.RegisterAll(host.World);
        GameSettings.Of(host.World).StopsByHandForRun = true;
        // The countdowns' own town, as the table below drives it: the by-hand stops are what is tried here.
        TrafficService.Of(host.World).Override = TrafficDensity.Off;
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        var plan = Levels.All[level];
        RouteInfo? info = null;
        host.StepUntil(() =>
        {
            info ??= GameplayScript_Handler.Of(host.World)?.CurrentLevelModel?.GetComponent<RouteInfo>();
            return pilot.Outcome != AutopilotOutcome.Running;
        }, (int)((plan.TimeLimit + 30) * 30), $"the autopilot to finish level {level} by hand");
        var rating = GameplayScript_Handler.Of(host.World)!.Rating;
        _out.WriteLine($"{pilot.Summary} (bus {bus}, by hand); {string.Join(", ", rating?.Reasons.Select(r => r.Text) ?? [])}");
        Assert.Equal(AutopilotOutcome.Complete, pilot.Outcome);
        Assert.Equal(plan.StopSegments.Length, info!.ServedStops);
        Assert.True(pilot.TimeLeft >= 0.15f * plan.TimeLimit, $"{pilot.TimeLeft:F1} s left of {plan.TimeLimit} s");
        Assert.Equal(DriveRating.MaxStars, rating!.Stars);
        // Every stop opened its doors by hand: the bell rang at each.
        Assert.Equal(plan.StopSegments.Length, host.World.Audio.PlayCount(GameSounds.StopBell));
    }
}

/// <summary>
/// Every level with every bus, in four classes of four levels each (every fourth level, so the long routes spread):
/// a class's cases run one after another, the classes side by side.
/// </summary>
public abstract class AutopilotRuns(ITestOutputHelper output)
{
    private readonly ITestOutputHelper _out = output;

    public static TheoryData<int, int> Cases(int part)
    {
        var d = new TheoryData<int, int>();
        for (int level = part; level < Levels.Count; level += 4)
            for (int bus = 0; bus < BusCatalog.Count; bus++) d.Add(level, bus);
        return d;
    }

    /// <summary>The autopilot completes the level with time to spare, a careful driver.</summary>
    protected void Completes(int level, int bus)
    {
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        // The town as the countdowns were set for: no traffic, no lights (the table below drives with both).
        TrafficService.Of(host.World).Override = TrafficDensity.Off;
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
        GameScenes.RegisterAll(host.World);
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        var plan = Levels.All[level];
        RouteInfo? info = null;
        int tolls = 0;
        host.StepUntil(() =>
        {
            info ??= GameplayScript_Handler.Of(host.World)?.CurrentLevelModel?.GetComponent<RouteInfo>();
            if (info != null) tolls = info.Tolls.Count(t => !t.FindChild(GameNames.Barrier)!.GetComponent<BoxCollider>()!.Enabled);
            return pilot.Outcome != AutopilotOutcome.Running;
        }, (int)((plan.TimeLimit + 30) * 30), $"the autopilot to finish level {level}");

        var rating = GameplayScript_Handler.Of(host.World)!.Rating;
        var record = GameplayScript_Handler.Of(host.World)!.SelectedBusObject!.GetComponent<DrivingRecord>()!;
        var ind = GameplayScript_Handler.Of(host.World)!.SelectedBusObject!.GetComponent<BusIndicators>()!;
        _out.WriteLine($"{pilot.Summary} (bus {bus}, limit {plan.TimeLimit} s); {rating?.Stars} stars: {string.Join(", ", rating?.Reasons.Select(r => r.Text) ?? [])}; lowest comfort {record.LowestComfort:F0}; signalled {ind.SignalledTurns} of {ind.Turns} turns");
        Assert.Equal(AutopilotOutcome.Complete, pilot.Outcome);
        Assert.Equal(plan.StopSegments.Length, info!.ServedStops);
        Assert.Equal(plan.TollSegments.Length, tolls);
        Assert.True(pilot.TimeLeft >= 0.15f * plan.TimeLimit, $"{pilot.TimeLeft:F1} s left of {plan.TimeLimit} s");
        Assert.Equal(level + 1 < Levels.Count ? level + 1 : level, host.World.Prefs.GetInt(PrefKeys.TotalLevelsUnlocked));
        // A careful driver: nothing struck, every bay entered gently, three stars kept as the level's best.
        Assert.Equal(DriveRating.MaxStars, rating!.Stars);
        Assert.Equal(DriveRating.MaxStars, BestRatings.Get(host.World, level));
        Assert.True(record.LowestComfort > 80f, $"comfort fell to {record.LowestComfort:F0}");
        // It signals every turn it makes, as the bonus line asks.
        Assert.Equal(ind.Turns, ind.SignalledTurns);
        // Each passenger stop rings the bell once its passengers are aboard; the brakes hiss as the bus stands.
        Assert.Equal(plan.StopSegments.Length, host.World.Audio.PlayCount(GameSounds.StopBell));
        Assert.True(host.World.Audio.PlayCount(GameSounds.AirBrake) >= plan.StopSegments.Length);
    }

    /// <summary>The same in normal traffic, keeping the rules.</summary>
    protected void CompletesInTraffic(int level, int bus)
    {
        using var host = new HeadlessHost(frameDuration: 1f / 30);
        TrafficService.Of(host.World).Override = TrafficDensity.Normal;
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
        GameScenes.RegisterAll(host.World);
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        var plan = Levels.All[level];
        host.StepUntil(() => pilot.Outcome != AutopilotOutcome.Running, (int)((plan.TimeLimit + 30) * 30), $"the autopilot to finish level {level}");

        var gsh = GameplayScript_Handler.Of(host.World)!;
        var record = gsh.SelectedBusObject!.GetComponent<DrivingRecord>()!;
        var traffic = TrafficService.Of(host.World).Current!;
        _out.WriteLine($"{pilot.Summary} (bus {bus}, limit {plan.TimeLimit} s); {gsh.Rating?.Stars} stars: {string.Join(", ", gsh.Rating?.Reasons.Select(r => r.Text) ?? [])}; "
                       + $"{traffic.Sim!.Count} vehicles, {traffic.Sim.Recycled} brought nearer, {traffic.Sim.Respawns} taken away stuck");
        Assert.Equal(AutopilotOutcome.Complete, pilot.Outcome);
        Assert.Equal(plan.StopSegments.Length, gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!.ServedStops);
        // It stops at every red, and neither it nor the traffic runs into the other.
        Assert.Equal(0, record.RedLights);
        Assert.Equal(0, record.Hits);
        Assert.Equal(0, traffic.Sim.RedLightsRun);
    }
}

public sealed class AutopilotRunsA(ITestOutputHelper output) : AutopilotRuns(output)
{
    [Theory]
    [MemberData(nameof(Cases), 0)]
    public void The_autopilot_completes_the_level_with_time_to_spare(int level, int bus) => Completes(level, bus);

    [Theory]
    [MemberData(nameof(Cases), 0)]
    public void The_autopilot_completes_the_level_in_normal_traffic_keeping_the_rules(int level, int bus) => CompletesInTraffic(level, bus);
}

public sealed class AutopilotRunsB(ITestOutputHelper output) : AutopilotRuns(output)
{
    [Theory]
    [MemberData(nameof(Cases), 1)]
    public void The_autopilot_completes_the_level_with_time_to_spare(int level, int bus) => Completes(level, bus);

    [Theory]
    [MemberData(nameof(Cases), 1)]
    public void The_autopilot_completes_the_level_in_normal_traffic_keeping_the_rules(int level, int bus) => CompletesInTraffic(level, bus);
}

public sealed class AutopilotRunsC(ITestOutputHelper output) : AutopilotRuns(output)
{
    [Theory]
    [MemberData(nameof(Cases), 2)]
    public void The_autopilot_completes_the_level_with_time_to_spare(int level, int bus) => Completes(level, bus);

    [Theory]
    [MemberData(nameof(Cases), 2)]
    public void The_autopilot_completes_the_level_in_normal_traffic_keeping_the_rules(int level, int bus) => CompletesInTraffic(level, bus);
}

public sealed class AutopilotRunsD(ITestOutputHelper output) : AutopilotRuns(output)
{
    [Theory]
    [MemberData(nameof(Cases), 3)]
    public void The_autopilot_completes_the_level_with_time_to_spare(int level, int bus) => Completes(level, bus);

    [Theory]
    [MemberData(nameof(Cases), 3)]
    public void The_autopilot_completes_the_level_in_normal_traffic_keeping_the_rules(int level, int bus) => CompletesInTraffic(level, bus);
}
