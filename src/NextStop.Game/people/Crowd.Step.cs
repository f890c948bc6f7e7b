using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

public sealed partial class Crowd
{
    /// <summary>How fast a walker steps aside from the bus, metres per second.</summary>
    public const float DodgeSpeed = 3.5f;

    /// <summary>How far ahead of the moving bus people keep clear, in seconds of its travel.</summary>
    public const float DodgeLookahead = 1.2f;

    /// <summary>A walker does not step onto a crossing that the bus would reach within this time, seconds.</summary>
    public const float CrossingLookahead = 5f;

    private const float TurnRate = 5f;

    // The bus this step: its body's box in its own frame and where it goes.
    private bool _busHere;
    private bool _busMoving;
    private Matrix4x4 _busToWorld;
    private Matrix4x4 _busToLocal;
    private Vector3 _busHalf;
    private Vector3 _busCentre;
    private Vector3 _busVelocity;
    private Vector3 _busLocalVelocity;
    private Vector3 _focus;
    private SceneObject? _busObject;
    private BoxCollider? _busBox;
    private Rigidbody? _busBody;

    /// <summary>Where the bus stands now (the middle of its body), or the last place it was seen.</summary>
    public Vector3 Focus => _focus;

    /// <summary>The walkers stand where they are (a replay over the ended run).</summary>
    public bool Held { get; set; }

    protected override void OnAfterPhysicsStep()
    {
        if (_capacity == 0 || Held) return;
        float dt = GameTime.FixedStep;
        ReadBus();
        int walkers = 0;
        for (int i = 0; i < _capacity; i++)
        {
            switch (_role[i])
            {
                case Role.Free:
                    continue;
                case Role.Walking:
                    StepWalker(i, dt);
                    break;
                case Role.WaitingToCross:
                    StepWaitingToCross(i, dt);
                    break;
                case Role.AtStop:
                    StepAtStop(i, dt);
                    break;
                case Role.Boarding:
                    StepBoarding(i, dt);
                    break;
                case Role.Alighting:
                    StepAlighting(i, dt);
                    break;
            }
            if (_role[i] is Role.Walking or Role.WaitingToCross && !_transient[i]) walkers++;
            if (IsOut(i)) KeepClearOfBus(i, dt);
            _yaw[i] = TurnTowards(_yaw[i], _yawGoal[i], TurnRate * dt);
        }
        MarkCrossings();
        // Short of the walkers asked for (a spawn found no pavement): one more a step, out of sight.
        if (walkers < _target)
        {
            int i = Take();
            if (i >= 0 && !PlaceWalker(i, _focus, SpawnNear, SpawnFar, unseen: true)) _role[i] = Role.Free;
        }
    }

    private void ReadBus()
    {
        _busHere = false;
        _busMoving = false;
        var bus = GameplayScript_Handler.Of(World)?.SelectedBusObject;
        if (bus == null || !bus.ActiveInHierarchy)
        {
            // No bus to follow (a view of the town): the walkers stay round what the camera sees.
            if (World.Rendering.MainCamera is { } cam) _focus = cam.Transform.Position with { Y = 0 };
            return;
        }
        if (!ReferenceEquals(bus, _busObject))
        {
            _busObject = bus;
            _busBox = bus.FindChild("Collider")?.GetComponent<BoxCollider>();
            _busBody = bus.GetComponent<Rigidbody>();
        }
        var box = _busBox;
        if (box == null) return;
        _busHere = true;
        _busToWorld = box.Transform.LocalToWorld;
        Matrix4x4.Invert(_busToWorld, out _busToLocal);
        _busHalf = box.Size / 2 + new Vector3(BusMargin, 0, BusMargin);
        _busCentre = box.Center;
        _busVelocity = _busBody is { IsKinematic: false } body ? body.LinearVelocity : Vector3.Zero;
        _busLocalVelocity = Vector3.TransformNormal(_busVelocity, _busToLocal);
        _busMoving = _busVelocity.LengthSquared() > 0.05f * 0.05f;
        _focus = Vector3.Transform(_busCentre, _busToWorld);
    }

    // ---- walking the pavements -------------------------------------------------------------------------------

    private void StepWalker(int i, float dt)
    {
        var edges = _ways.Edges;
        var edge = edges[_edge[i]];
        // Over a zebra a little quicker, to be off the road in the walk phase.
        float speed = edge.Kind == WalkKind.Crossing ? _speed[i] * 1.25f : _speed[i];
        _along[i] += _sense[i] * speed * dt;
        float goal = Avoid(_edge[i], _along[i], _sense[i], _lateralGoal[i], _lateral[i]);
        _lateral[i] += Math.Clamp(goal - _lateral[i], -LateralSpeed * dt, LateralSpeed * dt);
        bool atEnd = _sense[i] > 0 ? _along[i] >= edge.Length : _along[i] <= 0;
        if (atEnd)
        {
            if (!_transient[i] && Flat(_pos[i] - _focus).Length() > FarRadius && PlaceWalker(i, _focus, SpawnNear, SpawnFar, unseen: true)) return;
            if (_transient[i] && Flat(_pos[i] - _focus).Length() > SpawnNear + 20f)
            {
                _role[i] = Role.Free;
                return;
            }
            TurnAtCorner(i, _sense[i] > 0 ? edge.To : edge.From);
            if (_role[i] != Role.Walking) return;
            edge = edges[_edge[i]];
        }
        Advance(i, dt, 1f);
        var point = _ways.PointOn(_edge[i], _along[i], _lateral[i]);
        SetPosition(i, point, edge.A.Y);
        _yawGoal[i] = Heading(edge.Dir * _sense[i]);
    }

    /// <summary>At a corner: on along another pavement or over a crossing, never straight back unless it is the only way.</summary>
    private void TurnAtCorner(int i, int corner)
    {
        var at = _ways.At(corner);
        int came = _edge[i];
        int choices = 0;
        for (int k = 0; k < at.Count; k++)
            if (at[k] != came) choices++;
        int next = came;
        if (choices > 0)
        {
            int pick = (int)(Next(i) * choices);
            for (int k = 0; k < at.Count; k++)
            {
                if (at[k] == came) continue;
                if (pick-- == 0)
                {
                    next = at[k];
                    break;
                }
            }
        }
        var edge = _ways.Edges[next];
        bool forward = edge.From == corner;
        // Carry on from where the walker stands: along and across the new edge as the old one left them.
        var here = _pos[i] - _push[i].AsVector3XZ();
        var v = here - edge.A;
        var right = new Vector3(-edge.Dir.Z, 0, edge.Dir.X);
        _edge[i] = next;
        _sense[i] = (sbyte)(forward ? 1 : -1);
        _along[i] = Math.Clamp(v.X * edge.Dir.X + v.Z * edge.Dir.Z, 0, edge.Length);
        _lateral[i] = v.X * right.X + v.Z * right.Z;
        _lateralGoal[i] = edge.LateralMin + Next(i) * (edge.LateralMax - edge.LateralMin);
        if (edge.Kind == WalkKind.Crossing && !CrossingClear(next))
        {
            _role[i] = Role.WaitingToCross;
            _yawGoal[i] = Heading(edge.Dir * _sense[i]);
        }
    }

    private void StepWaitingToCross(int i, float dt)
    {
        Advance(i, dt, 0f);
        if (CrossingClear(_edge[i])) _role[i] = Role.Walking;
    }

    /// <summary>
    /// Whether a walker may step onto a crossing now: at lights only in its walk phase; elsewhere only when no
    /// vehicle is on it or about to reach it. The player's bus counts everywhere: it keeps no lights.
    /// </summary>
    public bool CrossingClear(int edge)
    {
        var e = _ways.Edges[edge];
        if (e.Crossing < 0) return true;
        var crossing = _ways.Graph.Crossings[e.Crossing];
        var mid = crossing.Centre;
        if (_lights != null && _ways.Graph.Junctions[crossing.Junction].Signalised)
        {
            if (!_lights.WalkOn(e.Crossing)) return false;
        }
        else if (_traffic != null && _traffic.AnyVehicleNear(mid, CarClearance, CrossingCarLookahead)) return false;
        if (!_busHere) return true;
        var toMid = Flat(mid - _focus);
        float d = toMid.Length();
        // On it or about to be: the bus's half length and the crossing's half width.
        if (d < 12f) return false;
        var v = Flat(_busVelocity);
        float speed = v.Length();
        if (speed < 0.5f) return true;
        float closing = Vector2.Dot(v, toMid) / d;
        if (closing <= 0) return true;
        // Where its line passes the crossing, and how soon.
        float miss = MathF.Abs(v.X * toMid.Y - v.Y * toMid.X) / speed;
        return miss > 10f || d / closing > CrossingLookahead;
    }

    /// <summary>A car this near a crossing's middle, or this soon, keeps walkers on the kerb, metres and seconds.</summary>
    public const float CarClearance = 9f, CrossingCarLookahead = 3f;

    /// <summary>Tells the lights which crossings have walkers on them, so turning cars wait for them.</summary>
    private void MarkCrossings()
    {
        if (_lights == null) return;
        Array.Clear(_onCrossing);
        var edges = _ways.Edges;
        for (int i = 0; i < _capacity; i++)
            if (_role[i] == Role.Walking && edges[_edge[i]].Crossing is var c and >= 0) _onCrossing[c]++;
        for (int c = 0; c < _onCrossing.Length; c++) _lights.SetWalkers(c, _onCrossing[c] > 0);
    }

    /// <summary>How fast a walker drifts across a pavement, metres per second: round a shelter in a few strides.</summary>
    public const float LateralSpeed = 0.9f;

    /// <summary>Half a walker's width and a little, for going round things, metres.</summary>
    private const float Clearance = 0.35f;

    /// <summary>
    /// The lateral offset to walk at on an edge: the walker's own, or beside whatever stands in it a few metres
    /// ahead (a shelter, a lamp post, a bench), on the side nearer where they walk now that the pavement has
    /// room for: never through the thing to its far side.
    /// </summary>
    private float Avoid(int edge, float along, int sense, float want, float now)
    {
        int n = _obsCount.Length > edge ? _obsCount[edge] : 0;
        if (n == 0) return want;
        float room = _ways.Edges[edge].Room;
        int first = _obsFirst[edge];
        for (int pass = 0; pass < 2; pass++)
            for (int k = 0; k < n; k++)
            {
                var o = _obs[first + k];
                float lo = o.X - (sense > 0 ? 4f : 1f), hi = o.Y + (sense > 0 ? 1f : 4f);
                if (along < lo || along > hi || want + Clearance < o.Z || want - Clearance > o.W) continue;
                float left = o.Z - Clearance, right = o.W + Clearance;
                bool leftOk = left >= -room, rightOk = right <= room;
                if (leftOk && (!rightOk || now - left <= right - now)) want = left;
                else if (rightOk) want = right;
            }
        return want;
    }

    /// <summary>Whether a point of an edge lies in something standing on it.</summary>
    private bool Blocked(int edge, float along, float lateral)
    {
        int n = _obsCount.Length > edge ? _obsCount[edge] : 0;
        for (int k = 0; k < n; k++)
        {
            var o = _obs[_obsFirst[edge] + k];
            if (along > o.X - Clearance && along < o.Y + Clearance && lateral > o.Z - Clearance && lateral < o.W + Clearance) return true;
        }
        return false;
    }

    // ---- the stops' passengers -------------------------------------------------------------------------------

    private void StepAtStop(int i, float dt)
    {
        Advance(i, dt, 0f);
        // The arriving bus: they turn to watch it come in.
        if (_busHere && Flat(_focus - _pos[i]).Length() < 45f) _yawGoal[i] = Heading(_focus - _pos[i]);
        else _yawGoal[i] = _restYaw[i];
    }

    private void StepBoarding(int i, float dt)
    {
        if (_delay[i] > 0)
        {
            _delay[i] -= dt;
            Advance(i, dt, 0f);
            _yawGoal[i] = Heading(_goal[i] - _pos[i]);
            return;
        }
        if (WalkTowards(i, _goal[i], dt))
        {
            _role[i] = Role.Free;
            OnBoard++;
        }
    }

    private void StepAlighting(int i, float dt)
    {
        if (_delay[i] > 0)
        {
            _delay[i] -= dt;
            return;
        }
        if (!WalkTowards(i, _goal[i], dt)) return;
        // On the pavement: away along it, either way.
        var (edge, along) = _ways.NearestPavement(_pos[i]);
        if (edge < 0)
        {
            _role[i] = Role.Free;
            return;
        }
        var e = _ways.Edges[edge];
        var v = _pos[i] - e.A;
        _role[i] = Role.Walking;
        _edge[i] = edge;
        _along[i] = along;
        _sense[i] = (sbyte)(Next(i) < 0.5f ? 1 : -1);
        _lateral[i] = v.X * -e.Dir.Z + v.Z * e.Dir.X;
        _lateralGoal[i] = e.LateralMin + Next(i) * (e.LateralMax - e.LateralMin);
        _speed[i] = 1.1f + Next(i) * 0.4f;
        _push[i] = Vector2.Zero;
    }

    /// <summary>Walks straight towards a point; true on arrival.</summary>
    private bool WalkTowards(int i, Vector3 goal, float dt)
    {
        var here = _pos[i] - _push[i].AsVector3XZ();
        var d = Flat(goal - here);
        float len = d.Length();
        float step = _speed[i] * dt;
        Advance(i, dt, 1f);
        if (len <= step)
        {
            SetPosition(i, goal with { Y = here.Y }, here.Y);
            return true;
        }
        var next = here + new Vector3(d.X, 0, d.Y) * (step / len);
        SetPosition(i, next, here.Y);
        _yawGoal[i] = Heading(new Vector3(d.X, 0, d.Y));
        return false;
    }

    /// <summary>The walk cycle: limbs swing while walking and come to rest standing.</summary>
    private void Advance(int i, float dt, float walking)
    {
        _amp[i] += Math.Clamp(walking - _amp[i], -4f * dt, 4f * dt);
        if (_amp[i] > 0.001f) _phase[i] += _speed[i] * dt / Stride * MathF.Tau;
        if (_phase[i] > MathF.Tau) _phase[i] -= MathF.Tau;
    }

    private void SetPosition(int i, Vector3 basePoint, float fallbackHeight)
    {
        var p = basePoint + _push[i].AsVector3XZ();
        _pos[i] = Ground(p, fallbackHeight);
    }

    // ---- the bus ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Nobody is ever inside the moving bus: who stands in its way or close ahead of it steps aside, and who
    /// would still be inside its body (it turned or climbed the kerb onto them) is put beside it.
    /// </summary>
    private void KeepClearOfBus(int i, float dt)
    {
        if (!_busMoving)
        {
            EasePush(i, dt);
            return;
        }
        var local = Vector3.Transform(_pos[i], _busToLocal) - _busCentre;
        float x = local.X, z = local.Z;
        // Ahead of it (or behind, reversing): the stretch it covers soon.
        float reach = MathF.Abs(_busLocalVelocity.Z) * DodgeLookahead;
        float zMin = -_busHalf.Z - (_busLocalVelocity.Z < 0 ? reach : 0);
        float zMax = _busHalf.Z + (_busLocalVelocity.Z > 0 ? reach : 0);
        if (z < zMin || z > zMax || MathF.Abs(x) > _busHalf.X + DodgeSpeed * dt)
        {
            EasePush(i, dt);
            return;
        }
        float side = x >= 0 ? 1 : -1;
        float outX = side * (_busHalf.X + 0.05f);
        // Inside the body or its margin: beside it at once. In its path ahead: a quick step aside.
        bool inside = MathF.Abs(x) < _busHalf.X && z > -_busHalf.Z && z < _busHalf.Z;
        float newX = inside ? outX : x + side * Math.Min(DodgeSpeed * dt, MathF.Abs(outX - x));
        if (MathF.Abs(newX - x) < 1e-5f) return;
        Dodges++;
        var moved = Vector3.Transform(new Vector3(newX, local.Y, z) + _busCentre, _busToWorld);
        var delta = Flat(moved - _pos[i]);
        _push[i] += delta;
        _pos[i] = Ground(_pos[i] + delta.AsVector3XZ(), _pos[i].Y);
    }

    /// <summary>Back to the path once the bus is past: only while that keeps clear of it.</summary>
    private void EasePush(int i, float dt)
    {
        var push = _push[i];
        float len = push.Length();
        if (len < 1e-4f) return;
        float step = Math.Min(len, 0.8f * dt);
        var back = push * (step / len);
        var p = _pos[i] - back.AsVector3XZ();
        if (_busHere && InBusZone(p)) return;
        _push[i] = push - back;
        _pos[i] = Ground(p, _pos[i].Y);
    }

    /// <summary>Inside the moving bus's body with its margin, or just ahead of it.</summary>
    private bool InBusZone(Vector3 p)
    {
        var local = Vector3.Transform(p, _busToLocal) - _busCentre;
        float reach = _busMoving ? MathF.Abs(_busLocalVelocity.Z) * DodgeLookahead : 0;
        float zMin = -_busHalf.Z - (_busLocalVelocity.Z < 0 ? reach : 0);
        float zMax = _busHalf.Z + (_busLocalVelocity.Z > 0 ? reach : 0);
        return MathF.Abs(local.X) < _busHalf.X + 0.1f && local.Z > zMin && local.Z < zMax;
    }

    /// <summary>Whether a point is inside the bus's body as it stands this step (no margin).</summary>
    public bool InsideBus(Vector3 p)
    {
        if (!_busHere) return false;
        var local = Vector3.Transform(p, _busToLocal) - _busCentre;
        var half = _busHalf - new Vector3(BusMargin, 0, BusMargin);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>Steps anyone took aside for the bus, since the crowd was made.</summary>
    public long Dodges { get; private set; }

    /// <summary>Whether the bus moved in the last step.</summary>
    public bool BusMoving => _busMoving;

    // ---- drawing ---------------------------------------------------------------------------------------------

    protected override void OnLateUpdate()
    {
        var mesh = _mesh;
        if (mesh == null || _view == null || !_view.ActiveInHierarchy) return;
        var cam = World.Rendering.MainCamera;
        var eye = cam != null ? cam.Transform.Position : _focus;
        var forward = cam != null ? cam.Transform.Forward : Vector3.Zero;
        mesh.Begin();
        for (int i = 0; i < _capacity; i++)
        {
            if (!IsOut(i)) continue;
            var p = _pos[i];
            var to = p - eye;
            if (to.LengthSquared() > DrawDistance * DrawDistance) continue;
            // Behind the camera: a person's height of slack for those right beside it.
            if (Vector3.Dot(to, forward) < -2f) continue;
            float swing = _amp[i] * 0.42f * MathF.Sin(_phase[i]);
            mesh.Add(_lookTable[_look[i]], p, _yaw[i], swing);
        }
        mesh.End();
    }
}

internal static class FlatVector
{
    public static Vector3 AsVector3XZ(this Vector2 v) => new(v.X, 0, v.Y);
}
