using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>Builds one level object: its model, countdown, start point and the route's stops, arrows, tolls
/// and fail zones, as the level plan places them.</summary>
public static class RouteContent
{
    public const float StopCameraPriority = 100;
    public const string BarrierArmName = "BarrierArm";
    public const float CutSceneCameraPriority = 200;

    private static readonly Material StopLineMaterial = new("StopHereLine", new Color(0.95f, 0.95f, 0.92f)) { Emissive = new Color(0.25f, 0.25f, 0.24f) };
    // Lit, so that the bus's shadow and the town's fall on the bay as on the road under it; a little glow keeps
    // it bright at night.
    private static readonly Material BayMaterial = new("StopBay", new Color(0.3f, 0.7f, 1f, 0.55f))
    {
        Emissive = new Color(0.04f, 0.12f, 0.3f), NightEmissive = new Color(0.08f, 0.25f, 0.6f), Transparent = true,
    };

    private static readonly Material FinalBayMaterial = new("FinalBay", new Color(0.3f, 1f, 0.5f, 0.55f))
    {
        Emissive = new Color(0.04f, 0.25f, 0.1f), NightEmissive = new Color(0.08f, 0.5f, 0.2f), Transparent = true,
    };

    /// <summary>
    /// Builds a level's object. With the town's <paramref name="places"/>, its props are placed on solid ground and
    /// its stop cameras where they see the door, and what it places is added to them for the checks.
    /// </summary>
    public static SceneObject BuildLevel(World w, SceneObject parent, LevelPlan plan, GameplayScript_Handler gsh, Places? places = null)
    {
        var level = new SceneObject(w, $"Level{plan.Index}", parent);
        level.SetActive(false);
        var model = level.AddComponent<LevelModel_Handler>();
        model.primaryObjective = plan.Objective;
        model.containsCutScene = plan.CutScene;
        model.cutSceneDuration = plan.CutSceneDuration;
        model.timeAloted = plan.TimeLimit;

        var timer = new SceneObject(w, "Timer", level);
        timer.SetActive(false);
        model.timerScript = timer.AddComponent<TimerScript>();

        var start = new SceneObject(w, "StartPoint", level);
        start.Transform.Position = plan.LanePoint(0, 0.08f);
        start.Transform.Rotation = Yaw(plan.Heading(0));
        model.startpoint = start;

        level.AddComponent(new LevelPeople { Plan = plan });

        var line = new RouteLine(plan);
        var info = level.AddComponent<RouteInfo>();
        info.Plan = plan;
        info.Line = line;

        var doors = new AnimationPlayer?[3];
        for (int b = 0; b < 3 && b < gsh.bus.Length; b++) doors[b] = gsh.bus[b].GetComponentInChildren<AnimationPlayer>();

        BuildArrows(w, level, plan, info);
        foreach (int seg in plan.StopSegments)
            info.Stops.Add(BuildStop<PickPassenger>(w, level, plan, seg, LevelPlan.StopAt, gsh, doors, $"Stop{info.Stops.Count}", places, info.Stops.Count));
        info.FinalStop = BuildStop<levelcomplete>(w, level, plan, plan.SegmentCount - 1, LevelPlan.FinalAt, gsh, doors, "FinalStop", places, info.Stops.Count);
        foreach (int seg in plan.TollSegments)
        {
            var toll = BuildToll(w, level, plan, seg, info.Tolls.Count);
            places?.AddPropsUnder(toll, level);
            info.Tolls.Add(toll);
        }
        BuildFailZones(w, level, plan, info);

        if (plan.CutScene)
        {
            // The skip control goes with the cut scene, however it ended.
            model.onCutSceneEndEvent.Add(() => gsh.skipCutScene.SetActive(false));
            var camObj = new SceneObject(w, "CutSceneCamera", level);
            camObj.AddComponent(new Camera { Priority = (int)CutSceneCameraPriority, FieldOfView = 55f, Far = 1200f });
            camObj.SetActive(false);
            level.AddComponent(new CutSceneFlyOver { Model = model, Line = line, CameraObject = camObj });
        }
        return level;
    }

    /// <summary>
    /// Marks a prop that never moves or hides during play as static, so the renderer merges it with the town
    /// instead of drawing each of its parts on its own.
    /// </summary>
    private static SceneObject Fixed(SceneObject prop)
    {
        var renderers = new List<MeshRenderer>();
        prop.GetComponentsInChildren(renderers);
        foreach (var r in renderers) r.IsStatic = true;
        return prop;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static Vector3 Right(Vector3 dir) => new(-dir.Z, 0, dir.X);

    private static BoxCollider Trigger(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        box.IsTrigger = true;
        return box;
    }

    private static void BuildArrows(World w, SceneObject level, LevelPlan plan, RouteInfo info)
    {
        var root = new SceneObject(w, "Arrows", level);
        var arrows = new List<SceneObject>();
        // Each arrow faces the bus coming along the segment before it and points along the one after.
        SceneObject Arrow(Vector3 at, float approach, float yaw, Vector3 size)
        {
            var a = new SceneObject(w, $"Arrow{arrows.Count}", root);
            a.Transform.Position = at;
            a.Transform.Rotation = Yaw(yaw);
            Trigger(a, size);
            // Over the lane the bus comes along, in the driver's line rather than over the middle of the road.
            var lane = at + Right(Vector3.Transform(Vector3.UnitZ, Yaw(approach))) * CityPlan.LaneOffset;
            Props.DirectionArrow(a, lane, approach, yaw);
            if (arrows.Count > 0) a.SetActive(false);
            arrows.Add(a);
            return a;
        }
        var road = new Vector3(CityPlan.RoadWidth, 5, 5);
        Arrow(Centre(plan, 0, 0.3f), plan.Heading(0), plan.Heading(0), road);
        for (int k = 1; k < plan.SegmentCount; k++)
            Arrow(plan.NodePosition(k), plan.Heading(k - 1), plan.Heading(k), new Vector3(CityPlan.RoadWidth, 5, CityPlan.RoadWidth));
        var all = arrows.ToArray();
        foreach (var a in all) a.AddComponent<directionalarrows>().arrowdirect = all;
        info.Arrows.AddRange(all);
    }

    /// <summary>The road's centre line at a fraction of a segment.</summary>
    private static Vector3 Centre(LevelPlan plan, int seg, float t)
    {
        var p = Vector3.Lerp(plan.NodePosition(seg), plan.NodePosition(seg + 1), t);
        p.Y = CityPlan.GroundHeight(p.X, p.Z);
        return p;
    }

    /// <summary>
    /// Where a stop's camera may stand, tried in turn: ahead of the held bus, so far to its door side, so high.
    /// The first ones stand a few metres from the door, low, so the people are seen walking in; the far, high ones
    /// are for stops where nothing nearer has a clear view.
    /// </summary>
    private static readonly (float Ahead, float Side, float Up)[] CameraSpots =
    {
        (6.0f, 3.2f, 2.3f), (7.0f, 4.2f, 2.5f), (6.5f, 2.0f, 2.6f), (8.0f, 3.0f, 2.7f), (7.5f, 5.0f, 2.9f), (9.0f, 2.4f, 3.0f),
        (10f, 4.6f, 3.0f), (13f, 3.6f, 3.4f), (13f, 5.8f, 3.2f), (16f, 4.2f, 3.8f), (11f, 1.2f, 4.2f), (8f, 2.4f, 4.8f),
    };

    /// <summary>The point of a held bus's front door a stop's camera must see: beside the front, at window height.</summary>
    public static Vector3 DoorPoint(Transform stop) =>
        stop.Position + stop.Forward * 1.0f + Right(stop.Forward) * 1.35f + new Vector3(0, 1.4f, 0);

    /// <summary>Where a stop camera looks: the kerb between the shelter and the door, where the people walk.</summary>
    public static Vector3 LookPoint(Transform stop) =>
        stop.Position - stop.Forward * 1.5f + Right(stop.Forward) * 2.6f + new Vector3(0, 1.1f, 0);

    /// <summary>
    /// The first camera spot that sees the door and the bus's side past everything solid of the town and the
    /// level, with no post or tree close in front of the lens.
    /// </summary>
    public static (Vector3 Eye, bool Clear) CameraSpot(Transform stop, SceneObject level, Places? places)
    {
        var dir = stop.Forward;
        var right = Right(dir);
        var door = DoorPoint(stop);
        var look = LookPoint(stop);
        Vector3 first = default;
        for (int i = 0; i < CameraSpots.Length; i++)
        {
            var (ahead, side, up) = CameraSpots[i];
            var eye = stop.Position + dir * ahead + right * side + new Vector3(0, up, 0);
            if (i == 0) first = eye;
            if (places == null || SeesClearly(places, eye, door, look, level)) return (eye, true);
        }
        return (first, false);
    }

    /// <summary>Whether a stop camera at a point sees the door and the bus's side with nothing close in front of it.</summary>
    public static bool SeesClearly(Places places, Vector3 eye, Vector3 door, Vector3 look, SceneObject level) =>
        places.Blocking(eye, door, level) == null && places.Blocking(eye, look, level) == null
        && places.Crowding(eye, look - eye, ViewClearance(eye, door), 30f, level) == null
        && places.Crowding(eye, look - eye, LensClearance, 180f, level) == null;

    /// <summary>How far in front of a stop camera nothing solid may stand in the middle of its view, metres.</summary>
    public const float CameraClearance = 10f;

    /// <summary>
    /// The clear distance in the middle of a stop camera's view: the full <see cref="CameraClearance"/>, or for a
    /// camera close to the door most of the way to it (the shelter the people come from lies beyond).
    /// </summary>
    public static float ViewClearance(Vector3 eye, Vector3 door) => MathF.Min(CameraClearance, Vector3.Distance(eye, door) * 0.8f);

    /// <summary>
    /// How far from a stop camera nothing solid may be in any direction, metres: a shop awning beside the lens
    /// filled a third of the picture though it stood outside the middle of the view.
    /// </summary>
    public const float LensClearance = 1.5f;

    private static T BuildStop<T>(World w, SceneObject level, LevelPlan plan, int seg, float at, GameplayScript_Handler gsh,
        AnimationPlayer?[] doors, string name, Places? places, int number) where T : StopBehaviour, new()
    {
        var dir = plan.Direction(seg);
        var right = Right(dir);
        float yaw = plan.Heading(seg);
        var pos = plan.LanePoint(seg, at);
        var stop = new SceneObject(w, name, level);
        stop.Transform.Position = pos;
        stop.Transform.Rotation = Yaw(yaw);
        Trigger(stop, new Vector3(3.4f, 4f, 6f));

        // The bay and the waiting people belong to the stop until it has been served.
        var love = new SceneObject(w, "Bay", stop);
        // The bay lies behind the trigger: the bus drives in and is held as its front reaches the far end.
        var bay = new SceneObject(w, "Marking", love);
        bay.Transform.LocalPosition = new Vector3(0, 0.06f, -6.5f);
        bay.AddComponent(new MeshRenderer { Mesh = Mesh.Box(3.2f, 0.04f, 14f), Material = typeof(T) == typeof(levelcomplete) ? FinalBayMaterial : BayMaterial });
        // "Stop here": where the bus's front stands when it stops by hand.
        var stopLine = new SceneObject(w, "StopHereLine", love);
        stopLine.Transform.LocalPosition = new Vector3(0, 0.075f, 0.2f);
        stopLine.AddComponent(new MeshRenderer { Mesh = Mesh.Box(3.2f, 0.045f, 0.35f), Material = StopLineMaterial });

        // A shelter stands on the pavement with its open side to the road. A bridge's walkway is too narrow
        // for one: a stop there is a sign on a pole, and the people wait along the walkway.
        var kerbAt = pos + right * (CityPlan.RoadWidth / 2 - CityPlan.LaneOffset);
        bool bridge = Places.OnBridge(kerbAt.X, kerbAt.Z) || Places.OnBridge(kerbAt.X - dir.X * 8f, kerbAt.Z - dir.Z * 8f);
        float walkway = (CityBuilder.BridgeHalfWidth - CityBuilder.RailingWidth - CityPlan.RoadWidth / 2) / 2;
        var shelterAt = kerbAt + right * (bridge ? walkway : CityPlan.PavementWidth * 0.55f) - dir * 4.5f;
        shelterAt.Y = StandHeight(shelterAt);
        // The shelter is the street's, not the stop's: the final stop switches its object off when served,
        // and a shelter under it would vanish from the street and make the renderer join the town anew.
        var shelter = Fixed(bridge ? Props.StopPole(level, shelterAt, yaw - 90f) : Props.BusShelter(level, shelterAt, yaw - 90f));
        places?.AddPropsUnder(shelter, level);
        var waitingObj = new SceneObject(w, "Waiting", love);
        int seed = CityPlan.Hash(plan.Index, seg, 7);
        Vector3 WaitAt(int i)
        {
            var p = bridge ? shelterAt + dir * (i * 1.3f + 1.6f) : shelterAt + dir * (i * 1.2f - 1.2f) - right * 0.9f;
            p.Y = StandHeight(p);
            return p;
        }
        // The people waiting are the crowd's while the level is on; they face the road, a little apart.
        var spots = new (Vector3, float, int)[3];
        for (int i = 0; i < spots.Length; i++)
        {
            spots[i] = (WaitAt(i), yaw + 90f + (i - 1) * 25f, seed + i);
            places?.AddFooting($"A passenger at {name} of level {plan.Index}", WaitAt(i));
        }
        var waiting = waitingObj.AddComponent(new WaitingPassengers { Spots = spots });
        var (eye, clear) = CameraSpot(stop.Transform, level, places);
        if (!clear) w.Log.Info($"Level {plan.Index} {name}: no camera spot sees the bus door clearly.");

        var cams = new SceneObject[gsh.bus.Length];
        var pax = new SceneObject[gsh.bus.Length];
        for (int b = 0; b < gsh.bus.Length; b++)
        {
            var cam = new SceneObject(w, $"StopCamera{b}", stop);
            // Ahead of the held bus, looking back along its door side.
            var look = LookPoint(stop.Transform);
            cam.Transform.Position = eye;
            cam.Transform.Rotation = SkyLight.LookRotation(look - eye);
            cam.AddComponent(new Camera { Priority = (int)StopCameraPriority, FieldOfView = 58f });
            cam.SetActive(false);
            cams[b] = cam;

            var group = new SceneObject(w, $"Boarding{b}", stop);
            group.Transform.Position = shelterAt;
            group.AddComponent(new BoardingWalk { Waiting = waiting, StopNumber = number, Final = typeof(T) == typeof(levelcomplete), Seed = seed });
            group.SetActive(false);
            pax[b] = group;
        }

        var script = stop.AddComponent<T>();
        (script.love, script.pickcamera, script.pickpassenger, script.frontdoor, script.frontdoor1, script.frontdoor2) =
            (love, cams, pax, doors[0], doors[1], doors[2]);
        return script;
    }

    /// <summary>The height to stand a prop at: what lies under the point, the road's height where nothing does.</summary>
    private static float StandHeight(Vector3 p) => Places.SupportHeight(p.X, p.Z) ?? CityPlan.GroundHeight(p.X, p.Z);

    private static SceneObject BuildToll(World w, SceneObject level, LevelPlan plan, int seg, int n)
    {
        var dir = plan.Direction(seg);
        var right = Right(dir);
        float yaw = plan.Heading(seg);
        var at = plan.LanePoint(seg, LevelPlan.TollAt);
        var plaza = new SceneObject(w, $"Toll{n}", level);
        plaza.Transform.Position = at - dir * 22f;
        plaza.Transform.Rotation = Yaw(yaw);
        Trigger(plaza, new Vector3(CityPlan.RoadWidth, 5f, 4f));

        var booth = at + right * (CityPlan.RoadWidth / 2 - CityPlan.LaneOffset + 1.6f);
        Fixed(Props.TollBooth(plaza, booth, yaw));

        var barrier = new SceneObject(w, GameNames.Barrier, plaza);
        barrier.Transform.Position = at;
        barrier.Transform.Rotation = Yaw(yaw);
        var block = barrier.AddComponent<BoxCollider>();
        block.Size = new Vector3(4.6f, 2.4f, 0.5f);
        block.Center = new Vector3(0, 1.2f, 0);
        // The post stands at the kerb; its arm reaches across the lane to the bus's left.
        var postAt = at + right * 3.0f;
        var arm = Props.TollBarrierArm(barrier, postAt, yaw, 4.8f);
        arm.Name = BarrierArmName;
        TollBarrierAnimation.Attach(barrier, arm);
        plaza.AddComponent<tollplaza>().toll = barrier;
        return plaza;
    }

    private static void BuildFailZones(World w, SceneObject level, LevelPlan plan, RouteInfo info)
    {
        var root = new SceneObject(w, "FailZones", level);
        (int, int)[] steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };
        for (int k = 0; k < plan.SegmentCount; k++)
        {
            var node = plan.Path[k];
            foreach (var (dc, dr) in steps)
            {
                var other = (node.Col + dc, node.Row + dr);
                if (!CityPlan.HasRoad(node, other)) continue;
                if (other == plan.Path[k + 1] || (k > 0 && other == plan.Path[k - 1])) continue;
                var from = CityPlan.Node(node);
                var dir = Vector3.Normalize(CityPlan.Node(other) - from);
                var at = from + dir * 20f;
                at.Y = CityPlan.GroundHeight(at.X, at.Z);
                float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
                var zone = new SceneObject(w, $"FailZone{info.FailZones.Count}", root);
                zone.Transform.Position = at;
                zone.Transform.Rotation = Yaw(yaw);
                Trigger(zone, new Vector3(CityPlan.RoadWidth, 4f, 3f));
                Fixed(Props.FailZoneMarker(zone, at + dir * 3f, yaw + 180f, CityPlan.RoadWidth));
                zone.AddComponent<levelfail>();
                info.FailZones.Add(zone);
            }
        }
    }
}
