/*
 * Plays whole levels of the gameplay scene headlessly, with an autopilot driving where the bus has
 * to move, and watches the people around it. Each test sets the preferences or the traffic density
 * first, loads the scene, waits for the objective dialog and then steps the host while reading the
 * crowd by slot index. What happens at the stops is taken from the state of the stop objects
 * through IsHolding, and distances to doors and stops are measured on the ground by Flat. Limits
 * on the frames stepped keep a stuck level from running for ever.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The stops' passengers and the walkers around the player's bus, in the real gameplay scene.</summary>
public sealed class PassengerTests
{
    /// <summary>
    /// What was noted of one stop by the time the bus was let go. DoorMiss is the worst first step
    /// out of those who got off, while FarthestOff belongs to the one who got least far from the
    /// door. FacingError stays NaN if the waiting people were never measured.
    /// </summary>
    private sealed record StopSeen(int Stop, int Aboard, int GotOff, float DoorMiss, float FarthestOff, bool BoardedBeforeOff, float FacingError);

    [Fact]
    public void At_each_stop_after_the_first_passengers_get_off_through_the_door_then_those_waiting_who_watched_the_bus_come_board()
    {
        // One physics step a frame: every step's people are seen.
        using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
        // The preferences are written before the scene is loaded, so that the level comes up with
        // them.
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 2);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, 2);
        GameScenes.RegisterAll(host.World);
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        RouteInfo? info = null;
        // The condition also stores what it finds, so info is set once the wait ends.
        host.StepUntil(() => (info = GameplayScript_Handler.Of(host.World)?.CurrentLevelModel?.GetComponent<RouteInfo>()) != null, 50 * 60, "the level");
        var gsh = GameplayScript_Handler.Of(host.World)!;
        host.StepUntil(() => gsh.objDialoug.ActiveSelf, 50 * 60, "the objective dialog");
        var crowd = Crowd.Of(host.World);
        // The final stop goes last, so an index in this list is also the stop's number in the
        // checks at the end.
        var stops = info!.Stops.Cast<StopBehaviour>().Append(info.FinalStop).ToList();
        Assert.Equal(3, stops.Count);

        var seen = new List<StopSeen>();
        var inside = new List<string>();
        var facing = new float[stops.Count];
        // NaN is never less than 30, so a stop whose waiting people were not measured fails the
        // facing check instead of passing with a zero.
        Array.Fill(facing, float.NaN);
        int held = -1, aboard = 0;
        var off = new Dictionary<int, (Vector3 First, float Farthest)>();
        bool boardedBeforeOff = false;
        (Vector3 Door, Vector3 Kerb) door = default;
        for (int frame = 0; frame < 50 * 400 && !gsh.LevelEnded; frame++)
        {
            host.Frame();
            for (int i = 0; i < crowd.Capacity; i++)
                if (crowd.IsOut(i) && crowd.BusMoving && crowd.InsideBus(crowd.PositionOf(i)) && inside.Count < 5)
                    inside.Add($"person {i} ({crowd.RoleOf(i)}) inside the moving bus at {crowd.PositionOf(i)} in frame {frame}");

            // The index of the stop that holds the bus, or -1 while it is between stops. Comparing
            // it with held finds the frame of arrival and the frame of departure.
            int now = stops.FindIndex(s => s.SceneObject.ActiveSelf && IsHolding(s));
            if (now < 0 && held >= 0)
            {
                // Each person's farthest distance is reduced to the smallest of them, so one slow
                // passenger still near the door is enough to fail the stop. With nobody off, both
                // figures are 0.
                var farthest = off.Count == 0 ? 0 : off.Values.Min(v => v.Farthest);
                var miss = off.Count == 0 ? 0 : off.Values.Max(v => Flat(v.First - door.Door));
                seen.Add(new StopSeen(held, aboard, off.Count, miss, farthest, boardedBeforeOff, facing[held]));
                held = -1;
            }
            if (now >= 0 && held < 0)
            {
                held = now;
                // The door opened in the step the bus was taken: count from before those got off.
                aboard = crowd.OnBoard + stops[now].SceneObject.GetComponentInChildren<BoardingWalk>()!.GotOff;
                // The notes of the previous stop are cleared, since slot numbers can come up again
                // at the next one.
                off.Clear();
                boardedBeforeOff = false;
                door = BoardingWalk.DoorPoints(gsh.SelectedBusObject!, stops[now].Transform.Position.Y);
            }
            if (held >= 0)
            {
                // Those getting off: where they step out, and how far from the door they get while the bus waits.
                bool stillInside = false;
                for (int i = 0; i < crowd.Capacity; i++)
                {
                    if (crowd.RoleOf(i) == Crowd.Role.Alighting && !crowd.IsOut(i)) stillInside = true;
                    // Someone who has got off may turn into an ordinary walker while the bus still
                    // waits, so walkers are followed too, but only those already noted as
                    // alighting are updated.
                    if (!crowd.IsOut(i) || crowd.RoleOf(i) is not (Crowd.Role.Alighting or Crowd.Role.Walking)) continue;
                    var p = crowd.PositionOf(i);
                    // The first position seen outside is kept unchanged for the door check; later
                    // frames only raise the farthest distance.
                    if (crowd.RoleOf(i) == Crowd.Role.Alighting && !off.ContainsKey(i)) off[i] = (p, 0);
                    if (off.TryGetValue(i, out var o)) off[i] = (o.First, MathF.Max(o.Farthest, Flat(p - door.Door)));
                }
                // A second pass, because stillInside is complete only once every slot has been
                // looked at.
                for (int i = 0; i < crowd.Capacity; i++)
                    if (crowd.RoleOf(i) == Crowd.Role.Boarding && Flat(crowd.PositionOf(i) - door.Door) < 0.3f && stillInside) boardedBeforeOff = true;
            }
            else
            {
                // The people at the next stop, as the bus comes within 20 m: do they look at it?
                int next = stops.FindIndex(s => s.SceneObject.ActiveSelf && s.GetComponent<BoxCollider>() is { Enabled: true });
                if (next < 0) continue;
                var waiting = stops[next].SceneObject.FindChild("Bay")?.FindChild("Waiting")?.GetComponent<WaitingPassengers>();
                if (waiting == null || waiting.Slots.Length == 0 || Flat(crowd.Focus - stops[next].Transform.Position) > 20f) continue;
                float worst = 0;
                foreach (int slot in waiting.Slots)
                {
                    var to = crowd.Focus - crowd.PositionOf(slot);
                    // Yaw 0 looks along +Z, hence X before Z. The smaller way round is taken: a
                    // wanted 3.1 against a yaw of -3.1 differs by 6.2 radians, which is really
                    // 0.08, about 5 degrees.
                    float want = MathF.Atan2(to.X, to.Z), d = MathF.Abs(want - crowd.YawOf(slot));
                    worst = MathF.Max(worst, MathF.Min(d, MathF.Tau - d) * 180f / MathF.PI);
                }
                // Overwritten on every frame of the approach, so what remains is the last look
                // before the stop took the bus.
                facing[next] = worst;
            }
        }

        // The level can end before the autopilot has given its verdict, so it gets some more time.
        host.StepUntil(() => pilot.Outcome != AutopilotOutcome.Running, 50 * 30, "the autopilot's verdict");
        Assert.Equal(AutopilotOutcome.Complete, pilot.Outcome);
        Assert.Empty(inside);
        Assert.Equal([0, 1, 2], seen.Select(s => s.Stop).ToArray());
        // Nobody gets off at the first stop; someone does at each later one, and at the final stop everyone aboard.
        Assert.Equal(0, seen[0].GotOff);
        Assert.All(seen.Skip(1), s => Assert.InRange(s.GotOff, 1, BoardingWalk.MostOffAtFinal));
        // Everyone aboard gets off at the final stop, up to the limit of MostOffAtFinal.
        Assert.Equal(Math.Min(seen[2].Aboard, BoardingWalk.MostOffAtFinal), seen[2].GotOff);
        Assert.All(seen.Skip(1), s =>
        {
            Assert.True(s.DoorMiss < 0.5f, $"stop {s.Stop}: stepped out {s.DoorMiss:F2} m from the door");
            Assert.True(s.FarthestOff > 2.5f, $"stop {s.Stop}: the last one off got only {s.FarthestOff:F2} m from the door before the bus left");
            Assert.False(s.BoardedBeforeOff, $"stop {s.Stop}: someone boarded before all were off");
        });
        Assert.All(seen, s => Assert.True(s.FacingError < 30f, $"stop {s.Stop}: the waiting people looked {s.FacingError:F0}° away from the arriving bus"));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(7, 3)]
    public void Walkers_on_the_zebras_the_bus_drives_over_step_out_of_its_way_and_nobody_is_ever_inside_it_while_it_moves(int level, int bus)
    {
        using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, level);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, level);
        host.World.Prefs.SetInt(PrefKeys.CurrentSelectedPlayer, bus);
        GameScenes.RegisterAll(host.World);
        var pilot = Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => GameplayScript_Handler.Of(host.World)?.objDialoug.ActiveSelf == true, 50 * 60, "the objective dialog");
        var gsh = GameplayScript_Handler.Of(host.World)!;
        var crowd = Crowd.Of(host.World);
        var ways = Walkways.Town;
        var sent = new HashSet<int>();
        var inside = new List<string>();
        for (int frame = 0; frame < 50 * 400 && !gsh.LevelEnded; frame++)
        {
            host.Frame();
            var busObj = gsh.SelectedBusObject!;
            var ahead = busObj.Transform.Forward;
            // Someone halfway over each zebra just as the bus comes up to it, walking either way.
            for (int e = 0; e < ways.Edges.Count; e++)
            {
                var edge = ways.Edges[e];
                // Each zebra is used once, the first time the bus comes up to it, so walkers do
                // not pile up there.
                if (edge.Kind != WalkKind.Crossing || sent.Contains(e)) continue;
                var to = (edge.A + edge.B) / 2 - crowd.Focus;
                float d = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
                // Only zebras 6 to 16 m away and not behind the bus: near enough for the walkers
                // to be still on them when it arrives, and not so near that they appear right at
                // it.
                if (d > 16f || d < 6f || Vector3.Dot(to, ahead) < 0) continue;
                sent.Add(e);
                // The two walkers go opposite ways and swap from zebra to zebra: at the first one
                // the count is 1, so the walker in the middle goes by -1 and the other by 1; at
                // the second it is the reverse.
                crowd.AddWalker(e, edge.Length * 0.5f, sent.Count % 2 == 0 ? 1 : -1, e);
                crowd.AddWalker(e, edge.Length * 0.4f, sent.Count % 2 == 0 ? -1 : 1, e + 1);
            }
            for (int i = 0; i < crowd.Capacity; i++)
                if (crowd.IsOut(i) && crowd.BusMoving && crowd.InsideBus(crowd.PositionOf(i)) && inside.Count < 5)
                    inside.Add($"person {i} ({crowd.RoleOf(i)}) inside the moving bus at {crowd.PositionOf(i)} in frame {frame}");
        }
        host.StepUntil(() => pilot.Outcome != AutopilotOutcome.Running, 50 * 30, "the autopilot's verdict");
        Assert.Equal(AutopilotOutcome.Complete, pilot.Outcome);
        Assert.Empty(inside);
        // Without walkers actually put in the bus's way, an empty list of people inside it would
        // show little.
        Assert.True(sent.Count >= 2, $"walkers were put on {sent.Count} zebras ahead of the bus");
        Assert.True(crowd.Dodges > 0, "someone had to step aside");
    }

    [Fact]
    public void Walkers_go_round_the_shelters_lamp_posts_benches_and_trees_on_their_pavements()
    {
        using var host = new HeadlessHost(frameDuration: GameTime.FixedStep);
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 4);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, 4);
        GameScenes.RegisterAll(host.World);
        Autopilot.Install(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => GameplayScript_Handler.Of(host.World)?.objDialoug.ActiveSelf == true, 50 * 60, "the objective dialog");
        var crowd = Crowd.Of(host.World);
        // The town's furniture, not its buildings or the bridges' railings: what stands on the pavements.
        var things = Assert.Single(host.World.FindComponents<TownPlaces>()).Places.GroundFootprints()
            .Where(f => f.Max.X - f.Min.X < 6f && f.Max.Y - f.Min.Y < 6f).ToList();
        var walkedInto = new List<string>();
        int looked = 0;
        for (int frame = 0; frame < 50 * 90; frame++)
        {
            host.Frame();
            if (frame % 5 != 0) continue;
            for (int i = 0; i < crowd.Capacity; i++)
            {
                if (crowd.RoleOf(i) != Crowd.Role.Walking) continue;
                looked++;
                var p = new Vector2(crowd.PositionOf(i).X, crowd.PositionOf(i).Z);
                // A footprint is drawn in by 10 cm on each side, so a walker who brushes its edge
                // is not counted as inside it.
                foreach (var (min, max) in things)
                    if (p.X > min.X + 0.1f && p.X < max.X - 0.1f && p.Y > min.Y + 0.1f && p.Y < max.Y - 0.1f && walkedInto.Count < 5)
                        walkedInto.Add($"walker {i} at {p} inside something from {min} to {max} in frame {frame}, edge {crowd.EdgeOf(i)}");
            }
        }
        // 4500 frames with every fifth looked at make 900 samples, so this asks for about nine
        // walkers on average in each.
        Assert.True(looked > 80 * 100, $"walkers seen {looked} times");
        Assert.True(walkedInto.Count == 0, string.Join("\n", walkedInto));
    }

    [Fact]
    public void A_reloaded_level_has_its_walkers_and_each_stop_its_three_waiting_the_old_scene_taking_none_of_them_with_it()
    {
        using var host = new HeadlessHost();
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 2);
        host.World.Prefs.SetInt(PrefKeys.TotalLevelsUnlocked, 2);
        GameScenes.RegisterAll(host.World);
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        // Taken once and used for both loads: the crowd belongs to the world, not to the scene,
        // which is why people of the old scene could be lost or left over when it goes.
        var crowd = Crowd.Of(host.World);
        for (int load = 0; load < 2; load++)
        {
            host.StepUntil(() => GameplayScript_Handler.Of(host.World)?.objDialoug.ActiveSelf == true, 60 * 60, "the objective dialog");
            var gsh = GameplayScript_Handler.Of(host.World)!;
            host.Step(30);
            // The final stop is not in Stops, so one is added; two stops and the final one should
            // have nine people waiting.
            int stops = gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!.Stops.Count + 1;
            Assert.Equal(3 * stops, crowd.Count(Crowd.Role.AtStop));
            Assert.Equal(crowd.Target, crowd.Count(Crowd.Role.Walking) + crowd.Count(Crowd.Role.WaitingToCross));
            if (load == 1) break;
            // As Restart does: the scene loads anew behind its loading screen while the old one still stands.
            host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
            // The next round must not find the old level's handler and its open dialog, so the
            // wait lasts until that handler is gone.
            host.StepUntil(() => !gsh.IsAlive, 60 * 60, "the old level to go");
        }
    }

    [Theory]
    [InlineData(TrafficDensity.Off, 0)]
    [InlineData(TrafficDensity.Normal, 80)]
    [InlineData(TrafficDensity.Busy, 160)]
    public void The_traffic_setting_decides_how_many_walk_the_town_and_the_stops_keep_their_passengers_even_with_it_off(TrafficDensity density, int walkers)
    {
        using var host = new HeadlessHost();
        host.World.Prefs.SetInt(PrefKeys.SelectedLevel, 2);
        GameScenes.RegisterAll(host.World);
        // The density is set before the scene loads, so that the level fills the town by it from
        // the start.
        TrafficService.Of(host.World).Override = density;
        host.World.Scenes.LoadSceneAsync(GameScenes.Gameplay);
        host.StepUntil(() => GameplayScript_Handler.Of(host.World)?.objDialoug.ActiveSelf == true, 60 * 60, "the objective dialog");
        host.Step(30);
        var crowd = Crowd.Of(host.World);
        Assert.Equal(walkers, crowd.Count(Crowd.Role.Walking) + crowd.Count(Crowd.Role.WaitingToCross));
        // Level 2 has three stops with the final one, and three people wait at each whatever the
        // density.
        Assert.Equal(3 * 3, crowd.Count(Crowd.Role.AtStop));
    }

    /// <summary>
    /// A pick-up stop holds the bus while its boarding has an end time, which is NaN otherwise and
    /// has to be tested with IsNaN because NaN equals nothing, not even itself. The final stop
    /// tells by IsRunning, and any other kind counts as not holding.
    /// </summary>
    private static bool IsHolding(StopBehaviour s) => s switch
    {
        PickPassenger p => !double.IsNaN(p.BoardingEndsAt),
        levelcomplete f => f.IsRunning,
        _ => false,
    };

    /// <summary>
    /// Length on the ground with height left out, so a step between the bus floor and the pavement
    /// adds nothing: (3, 9, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
