/*
 * Opens a level through TourWindow and steps it frame by frame, waiting for a screen to become
 * active before taking its numbered picture. The shared start covers loading and the objective;
 * then "extras" and "drive" each take their own pictures and return, while any other mode goes on
 * to driving, a stop, pause, failure and completion. The later steps force states by moving the
 * bus, setting the timer or raising the level's end, so each relies on what the previous ones
 * left. Two environment variables add allocation and timing figures to the default path.
 */
using NextStop.Engine;
using NextStop.Game;

/// <summary>The gameplay scene's screens in a level: loading, objective, driving, a stop's camera, pause, the level's end; with extras or drive the looks those steps add.</summary>
internal static class LevelTour
{
    /// <summary>
    /// Returns 1 when the window or level could not be opened and 0 at the end of a tour. A wait
    /// that runs out does not change the result: most calls ignore what Until returns, and the
    /// picture is taken anyway.
    /// </summary>
    public static int Run(string outDir, int level, int bus0, string? mode)
    {
        using var w = TourWindow.OpenLevel(outDir, level, bus0);
        if (w == null) return 1;
        var world = w.World;
        var backend = w.Backend;
        var pilot = w.Pilot;
        const float Dt = TourWindow.Dt;
        void Step(int n) => w.Step(n);
        void Shot(string name) => w.Shot(name);
        bool Until(Func<bool> cond, int max) => w.Until(cond, max);

        // The handler is looked up again on each check because it may not exist yet; only after
        // this wait is it taken as present.
        Until(() => GameplayScript_Handler.Of(world)?.loadingScreen.ActiveSelf == true, 300);
        Step(40);
        Shot("01-loading");
        var gsh = GameplayScript_Handler.Of(world)!;
        Until(() => gsh.objDialoug.ActiveSelf, 60 * 20);
        Step(2);
        Shot("02-objective");
        Until(() => gsh.gpButtons[0].ActiveSelf, 200);
        if (mode == "extras")
        {
            var info = gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!;
            var busObj = gsh.bus[bus0];
            var rig = busObj.FindChild(BusFactory.CameraRigName)?.GetComponent<BusCameraRig>();
            // Moves the bus at once and then snaps the camera rig, so the picture is not taken
            // while the camera still catches up from the old place.
            void Place(System.Numerics.Vector3 at, System.Numerics.Quaternion rot)
            {
                busObj.Transform.SetPositionAndRotation(at, rot);
                rig?.Snap();
            }
            // A toll barrier rising: put the bus before the plaza and let the autopilot drive in.
            if (info.Tolls.Count > 0)
            {
                var plaza = info.Tolls[0];
                var back = plaza.Transform.Rotation;
                // Backs off 30 units along the plaza's own forward axis and faces the same way.
                // With no rotation, a plaza at Z 100 puts the bus at Z 70, looking towards +Z.
                Place(plaza.Transform.Position - System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, back) * 30f, back);
                var animator = plaza.FindChild("Barrier")!.GetComponent<Animator>()!;
                // The barrier's animator becoming enabled marks the start of the rise; 50 frames
                // later the picture is taken.
                Until(() => animator.Enabled, 60 * 20);
                Step(50);
                Shot("10-toll-rising");
            }
            // A fail zone ahead of the bus.
            if (info.FailZones.Count > 0)
            {
                var zone = info.FailZones[0];
                var rot = zone.Transform.Rotation;
                Place(zone.Transform.Position - System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rot) * 26f, rot);
                // With the pilot off, it does not drive the bus on into the zone while the frames
                // run. It stays off for the sky pictures too.
                pilot.Enabled = false;
                Step(30);
                Shot("11-fail-zone");
            }
            // Every sky, with the weather its preset starts with.
            for (int p = 0; p < 8; p++)
            {
                // Sky, ambient colour and weather are set by hand for each preset. Number 3 gets
                // rain and dust together, 2 and 5 rain only, 1 and 6 dust only, and 0, 4 and 7
                // neither.
                world.RenderSettings.Sky = gsh.sky[p];
                world.RenderSettings.AmbientColor = p % 2 == 0 ? GameplayScript_Handler.AmbientGrey : GameplayScript_Handler.AmbientWhite;
                busObj.FindChild("Rain")!.SetActive(p is 2 or 3 or 5);
                busObj.FindChild("DustStorm")!.SetActive(p is 1 or 3 or 6);
                Step(20);
                Shot($"20-sky-{p}-{gsh.sky[p].Name.Replace(' ', '-')}");
            }
            world.Shutdown();
            return 0;
        }
        if (mode == "drive")
        {
            // The driving views and a hit, then the complete dialog after a drive with a hit and a hard stop.
            var busObj = gsh.bus[bus0];
            var rig = busObj.FindChild(BusFactory.CameraRigName)!.GetComponent<BusCameraRig>()!;
            Step(60 * 8);
            Shot("30-chase");
            rig.SetMode(BusCameraMode.Cockpit);
            Step(60 * 3);
            Shot("31-cockpit");
            rig.SetMode(BusCameraMode.HighFollow);
            Step(60 * 2);
            Shot("32-high-follow");
            rig.SetMode(BusCameraMode.Chase);
            Step(30);
            // Straight at the nearest lamp post or tree ahead at 30 km/h.
            pilot.Enabled = false;
            var body = busObj.GetComponent<Rigidbody>()!;
            var impacts = busObj.GetComponent<BusImpacts>()!;
            // Any missing link in this chain gives null; then no target is found, the hit pictures
            // are skipped and the tour goes on to the complete dialog.
            var props = world.Find("Town")?.FindChild("Town")?.FindChild("Colliders")?.FindChild("Props");
            var fwd = busObj.Transform.Forward;
            SceneObject? target = null;
            float best = float.MaxValue;
            if (props != null)
                foreach (var p in props.Children)
                {
                    var kind = p.GetComponent<StreetProp>()!.Kind;
                    if (kind is not (PropKind.StreetLamp or PropKind.Tree)) continue;
                    float d = System.Numerics.Vector3.Distance(p.Transform.Position, busObj.Transform.Position);
                    // Keeps the nearest candidate more than 20 units off: of distances 12, 35 and
                    // 27 it picks 27.
                    if (d > 20f && d < best) { best = d; target = p; }
                }
            if (target != null)
            {
                var goal = target.Transform.Position;
                // Height is left out so that the run stays level. Atan2(X, Z) turns the direction
                // into a yaw from +Z: (1, 0, 0) gives 90 degrees, which faces the bus along +X.
                var dir = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(goal.X - busObj.Transform.Position.X, 0, goal.Z - busObj.Transform.Position.Z));
                var start = goal - dir * 14f;
                start.Y = busObj.Transform.Position.Y;
                busObj.Transform.SetPositionAndRotation(start, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
                rig.Snap();
                Step(2);
                // The speed is set anew before each frame so that nothing slows the bus on its
                // way. 30 km/h is 8.33 m/s, about 1.7 s for the 14 units; the loop ends at the
                // first hit felt, or after 120 frames.
                for (int i = 0; i < 120 && impacts.HitsFelt == 0; i++)
                {
                    body.LinearVelocity = dir * (30f / 3.6f);
                    world.Frame(Dt);
                }
                Step(4);
                Shot("33-hit");
                Console.WriteLine($"hit {target.Name} at {impacts.LastHitKmh:F0} km/h, shake {rig.ShakeAmount:F2}");
                Step(60);
                Shot("34-after-hit");
            }
            var record = busObj.GetComponent<DrivingRecord>()!;
            // Enters a stop at 31 straight into the driving record, without driving to one, before
            // the level's end is raised and the dialog is shown.
            record.RecordStopEntry(31f);
            gsh.levelFail_CompleteStatusEvent(true);
            Until(() => gsh.completeScreen.ActiveSelf, 600);
            Step(20);
            Shot("35-complete-stars");
            world.Shutdown();
            return 0;
        }
        // These 1500 frames run before the driving picture, so turning this on makes that picture
        // show a later moment of the drive.
        if (Environment.GetEnvironmentVariable("TOUR_ALLOC") == "1")
        {
            using var sampler = new AllocationSampler();
            for (int i = 0; i < 1500; i++)
            {
                long b = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(Dt);
                long a = GC.GetAllocatedBytesForCurrentThread() - b;
                // Prints frames that allocate over 2000 bytes on this thread, and frames 51 to 57
                // whatever they allocate, as a sample of ordinary ones.
                if (a > 2000 || (i > 50 && i < 58)) Console.WriteLine($"alloc frame {i}: {a} B, camera {world.MainCamera?.SceneObject.Name}, static v{world.Rendering.StaticVersion}, dyn {world.Rendering.DynamicRenderers.Count}, emitters {world.Rendering.Emitters.Count}");
            }
            // The sampler is still running here, so its counts are read under the lock.
            lock (sampler.Types)
                foreach (var (t, c) in sampler.Types.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"alloc sample: {c} x {t}");
        }
        Step(60 * 6);
        Shot("03-driving");
        if (Environment.GetEnvironmentVariable("TOUR_PROFILE") == "1")
        {
            // Averages time and this thread's allocations over 240 frames; the draw, particle and
            // UI counts are read once, after the last of them.
            double Measure(string what)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 240; i++) world.Frame(Dt);
                double ms = sw.Elapsed.TotalMilliseconds / 240;
                Console.WriteLine($"profile {what}: {ms:F1} ms/frame, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 240} B/frame, " +
                                  $"draw calls {backend.Renderer!.DrawCalls}, particles {backend.Renderer.ParticlesDrawn}, ui items {world.Ui.Items.Length}");
                return ms;
            }
            string[] canvases = { "HudCanvas", "DialogCanvas", "LoadingCanvas" };
            var rain = gsh.bus[bus0].FindChild("Rain")!;
            var rs = new List<MeshRenderer>();
            gsh.bus[bus0].GetComponentsInChildren(rs, includeInactive: false);
            foreach (var g in rs.Where(r => r.Enabled).GroupBy(r => r.SceneObject.Parent?.Name ?? "-").OrderByDescending(g => g.Count()).Take(8))
                Console.WriteLine($"bus renderers under {g.Key}: {g.Count()}");
            // Each measurement hides one thing more than the last, so a difference between
            // neighbours is the cost of that thing: 12 ms for all and 9 ms without UI would put
            // the UI at 3 ms.
            Measure("all");
            foreach (var name in canvases) world.Find(name)?.SetActive(false);
            Measure("no UI");
            // The rain's state is kept so that a dry level is not left raining afterwards.
            bool rained = rain.ActiveSelf;
            rain.SetActive(false);
            Measure("no UI, no rain");
            gsh.bus[bus0].SetActive(false);
            Measure("no UI, no rain, no bus");
            gsh.bus[bus0].SetActive(true);
            rain.SetActive(rained);
            foreach (var name in canvases) world.Find(name)?.SetActive(true);
        }
        var stops = gsh.CurrentLevelModel!.GetComponent<RouteInfo>()!;
        // A level where no stop camera takes over within 5400 frames just goes without this
        // picture.
        if (Until(() => world.MainCamera?.SceneObject.Name.StartsWith("StopCamera", StringComparison.Ordinal) == true, 60 * 90))
        {
            Step(150);
            Shot("04-stop-boarding");
        }
        gsh.pauseGameDialoug();
        Until(() => gsh.pauseScreen.ActiveSelf, 120);
        Step(2);
        Shot("05-pause");
        gsh.resumeGameplay();
        var timer = gsh.CurrentLevelModel!.timerScript;
        // Cuts the time left to 1.2 so that the level runs out of it soon, which brings up the
        // rewarded offer and, once that has passed, the failed screen.
        timer.time = 1.2f;
        Until(() => gsh.rewardedAd.ActiveSelf, 200);
        Step(120);
        Shot("06-offer-half");
        Until(() => gsh.failedScreen.ActiveSelf, 600);
        Step(20);
        Shot("07-failed");
        gsh.levelFail_CompleteStatusEvent(true);
        // The level has failed already: put the complete dialog up in the failed one's place, to look at.
        gsh.failedScreen.SetActive(false);
        gsh.completeScreen.SetActive(true);
        Step(20);
        Shot("08-complete");
        // The pause dialog over the complete dialog (a pause pressed just before the level's end brings it there;
        // Escape on the dialog itself goes home); Resume goes back to the dialog.
        gsh.pauseGameDialoug();
        Until(() => gsh.pauseScreen.ActiveSelf, 120);
        Step(2);
        Shot("09-pause-over-complete");
        gsh.resumeGameplay();
        Step(2);
        Shot("09-resumed-complete");
        world.Shutdown();
        return 0;
    }
}
