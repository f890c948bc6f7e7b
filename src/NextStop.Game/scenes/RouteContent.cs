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

    private static readonly Material BayMaterial = new("StopBay", new Color(0.2f, 0.6f, 1f, 0.55f))
    {
        Emissive = new Color(0.1f, 0.35f, 0.8f), Unlit = true, Transparent = true,
    };

    private static readonly Material FinalBayMaterial = new("FinalBay", new Color(0.2f, 1f, 0.45f, 0.55f))
    {
        Emissive = new Color(0.1f, 0.7f, 0.3f), Unlit = true, Transparent = true,
    };

    public static SceneObject BuildLevel(World w, SceneObject parent, LevelPlan plan, GameplayScript_Handler gsh)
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

        var line = new RouteLine(plan);
        var info = level.AddComponent<RouteInfo>();
        info.Plan = plan;
        info.Line = line;

        var doors = new AnimationPlayer?[3];
        for (int b = 0; b < 3 && b < gsh.bus.Length; b++) doors[b] = gsh.bus[b].GetComponentInChildren<AnimationPlayer>();

        BuildArrows(w, level, plan, info);
        foreach (int seg in plan.StopSegments)
            info.Stops.Add(BuildStop<PickPassenger>(w, level, plan, seg, LevelPlan.StopAt, gsh, doors, $"Stop{info.Stops.Count}"));
        info.FinalStop = BuildStop<levelcomplete>(w, level, plan, plan.SegmentCount - 1, LevelPlan.FinalAt, gsh, doors, "FinalStop");
        foreach (int seg in plan.TollSegments) info.Tolls.Add(BuildToll(w, level, plan, seg, info.Tolls.Count));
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
        SceneObject Arrow(Vector3 at, float yaw, Vector3 size)
        {
            var a = new SceneObject(w, $"Arrow{arrows.Count}", root);
            a.Transform.Position = at;
            a.Transform.Rotation = Yaw(yaw);
            Trigger(a, size);
            Props.DirectionArrow(a, at + new Vector3(0, 2f, 0), yaw);
            if (arrows.Count > 0) a.SetActive(false);
            arrows.Add(a);
            return a;
        }
        var road = new Vector3(CityPlan.RoadWidth, 5, 5);
        Arrow(Centre(plan, 0, 0.3f), plan.Heading(0), road);
        for (int k = 1; k < plan.SegmentCount; k++)
            Arrow(plan.NodePosition(k), plan.Heading(k), new Vector3(CityPlan.RoadWidth, 5, CityPlan.RoadWidth));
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

    private static T BuildStop<T>(World w, SceneObject level, LevelPlan plan, int seg, float at, GameplayScript_Handler gsh,
        AnimationPlayer?[] doors, string name) where T : StopBehaviour, new()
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

        float kerbSide = CityPlan.RoadWidth / 2 - CityPlan.LaneOffset + CityPlan.PavementWidth * 0.55f;
        var shelterAt = pos + right * kerbSide - dir * 4.5f;
        shelterAt.Y = CityPlan.GroundHeight(shelterAt.X, shelterAt.Z) + CityPlan.KerbHeight;
        // The shelter stands on the pavement with its open side to the road.
        Fixed(Props.BusShelter(stop, shelterAt, yaw - 90f));
        var waiting = new SceneObject(w, "Waiting", love);
        int seed = CityPlan.Hash(plan.Index, seg, 7);
        for (int i = 0; i < 3; i++)
            Props.Passenger(waiting, shelterAt + dir * (i * 1.2f - 1.2f) - right * 0.9f, yaw - 90f + i * 25f, seed + i);

        var cams = new SceneObject[gsh.bus.Length];
        var pax = new SceneObject[gsh.bus.Length];
        for (int b = 0; b < gsh.bus.Length; b++)
        {
            var cam = new SceneObject(w, $"StopCamera{b}", stop);
            // Ahead of the held bus, over the kerb, looking back along its door side.
            var eye = pos + dir * 13f + right * 5.8f + new Vector3(0, 3.2f, 0);
            var look = pos - dir * 4f + right * 2.2f + new Vector3(0, 1.3f, 0);
            cam.Transform.Position = eye;
            cam.Transform.Rotation = SkyLight.LookRotation(look - eye);
            cam.AddComponent(new Camera { Priority = (int)StopCameraPriority, FieldOfView = 58f });
            cam.SetActive(false);
            cams[b] = cam;

            var group = new SceneObject(w, $"Boarding{b}", stop);
            group.Transform.Position = shelterAt;
            for (int i = 0; i < 3; i++)
                Props.Passenger(group, shelterAt + dir * (i * 1.2f - 1.2f) - right * 0.9f, yaw - 90f + i * 25f, seed + i);
            group.AddComponent(new BoardingWalk { Waiting = waiting });
            group.SetActive(false);
            pax[b] = group;
        }

        var script = stop.AddComponent<T>();
        (script.love, script.pickcamera, script.pickpassenger, script.frontdoor, script.frontdoor1, script.frontdoor2) =
            (love, cams, pax, doors[0], doors[1], doors[2]);
        return script;
    }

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
