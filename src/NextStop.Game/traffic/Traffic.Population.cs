using System.Numerics;

namespace NextStop.Game;

// Where vehicles are: placing them, each lane's queue in order, the next link of a route, and bringing far or
// stuck vehicles back where they are not seen.
public sealed partial class Traffic
{
    // ---- population ---------------------------------------------------------------------------------------

    /// <summary>Places moving vehicles on free stretches of open lanes and parked ones in the bays, from the seed.</summary>
    public void Populate(int moving, int parked, Vector3? keepClear = null)
    {
        int bays = _g.Bays.Count;
        parked = Math.Clamp(parked, 0, bays);
        Allocate(moving + parked);
        for (int i = 0; i < moving; i++)
        {
            var kind = PickKind();
            int v = Add(kind, parked: false);
            if (!PlaceSomewhere(v, keepClear, 30f)) { RemoveLast(); break; }
        }
        // Bays chosen without repeats: a shuffled order from the seed.
        var order = new int[bays];
        for (int i = 0; i < bays; i++) order[i] = i;
        for (int i = bays - 1; i > 0; i--)
        {
            int k = _rng.Range(0, i + 1);
            (order[i], order[k]) = (order[k], order[i]);
        }
        for (int i = 0; i < parked; i++)
        {
            var bay = _g.Bays[order[i]];
            var kind = _rng.Chance(0.25f) ? VehicleKind.Van : _rng.Chance(0.5f) ? VehicleKind.Saloon : VehicleKind.SmallCar;
            int v = Add(kind, parked: true);
            _edge[v] = bay.Lane;
            _s[v] = bay.Along;
            _pos[v] = bay.Centre;
            _fwd[v] = bay.Forward;
        }
    }

    /// <summary>One moving vehicle of a kind with its front at a distance along a lane, at a speed (a small scene of its own).</summary>
    internal int Place(VehicleKind kind, int lane, float front, float speed)
    {
        if (_count == _edge.Length) Allocate(_count + 1);
        int v = Add(kind, parked: false);
        _edge[v] = lane;
        _s[v] = Math.Clamp(front, _len[v], _g.Edges[lane].Length);
        _v[v] = MathF.Max(0f, speed);
        InsertByPosition(v, lane);
        PlaceBody(v);
        ChooseNext(v);
        return v;
    }

    private void Allocate(int n)
    {
        Array.Resize(ref _edge, n);
        Array.Resize(ref _s, n);
        Array.Resize(ref _v, n);
        Array.Resize(ref _acc, n);
        Array.Resize(ref _len, n);
        Array.Resize(ref _width, n);
        Array.Resize(ref _v0, n);
        Array.Resize(ref _amax, n);
        Array.Resize(ref _kind, n);
        Array.Resize(ref _nextLink, n);
        Array.Resize(ref _ahead, n);
        Array.Resize(ref _behind, n);
        Array.Resize(ref _held, n);
        Array.Resize(ref _still, n);
        Array.Resize(ref _parked, n);
        Array.Resize(ref _goOnAmber, n);
        Array.Resize(ref _waitAtLine, n);
        Array.Resize(ref _rearOn, n);
        Array.Resize(ref _why, n);
        Array.Resize(ref _cameFrom, n);
        Array.Resize(ref _pos, n);
        Array.Resize(ref _fwd, n);
        Array.Resize(ref _lamps, n);
        Array.Resize(ref _push, n);
        Array.Resize(ref _colour, n);
    }

    private VehicleKind PickKind()
    {
        float r = _rng.Next();
        return r < 0.24f ? VehicleKind.SmallCar
            : r < 0.52f ? VehicleKind.Saloon
            : r < 0.66f ? VehicleKind.Van
            : r < 0.80f ? VehicleKind.Taxi
            : r < 0.91f ? VehicleKind.Truck
            : VehicleKind.Bus;
    }

    private int Add(VehicleKind kind, bool parked)
    {
        int v = _count++;
        var (len, width) = SizeOf(kind);
        _kind[v] = kind;
        _len[v] = len;
        _width[v] = width;
        bool heavy = kind is VehicleKind.Truck or VehicleKind.Bus;
        // Not all at one speed: a town that moves in unison looks robotic.
        _v0[v] = (heavy ? 0.9f : 0.96f) + _rng.Range(0f, 0.12f);
        _amax[v] = heavy ? 1.0f : _rng.Range(1.3f, 1.9f);
        _parked[v] = parked;
        _ahead[v] = _behind[v] = NoVehicle;
        _nextLink[v] = NoVehicle;
        _rearOn[v] = NoVehicle;
        _cameFrom[v] = NoVehicle;
        _edge[v] = NoVehicle;
        _v[v] = 0;
        _held[v] = _still[v] = 0;
        _colour[v] = (byte)_rng.Range(0, 8);
        return v;
    }

    private void RemoveLast() => _count--;

    // A free stretch of an open lane, out of the viewer's sight when asked; the vehicle starts at the street's speed.
    private bool PlaceSomewhere(int v, Vector3? keepClear, float clearRadius)
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int lane = _rng.Range(0, _g.LaneCount);
            if (_closed[lane]) continue;
            var e = _g.Edges[lane];
            float s = _rng.Range(_len[v] + 1f, e.Length - 1f);
            var p = e.Pose(s - _len[v] / 2, out var fwd);
            if (keepClear is { } c && Flat(p - c) < clearRadius * clearRadius) continue;
            if (!FreeOnLane(lane, s, _len[v])) continue;
            _edge[v] = lane;
            _s[v] = s;
            _v[v] = 0;
            InsertByPosition(v, lane);
            _cameFrom[v] = NoVehicle;
            PlaceBody(v);
            ChooseNext(v);
            return true;
        }
        return false;
    }

    private bool FreeOnLane(int lane, float s, float len)
    {
        for (int o = _head[lane]; o != NoVehicle; o = _behind[o])
        {
            float front = _s[o], rear = _s[o] - _len[o];
            if (s + MinGap + 4f > rear && s - len - MinGap - 4f < front) return false;
        }
        // The turns into and out of the lane are clear too when the stretch is near its ends.
        return true;
    }

    // Keeps an edge's vehicles in order front to rear.
    private void InsertByPosition(int v, int edge)
    {
        int after = NoVehicle;
        int o = _head[edge];
        while (o != NoVehicle && _s[o] > _s[v])
        {
            after = o;
            o = _behind[o];
        }
        _ahead[v] = after;
        _behind[v] = o;
        if (after == NoVehicle) _head[edge] = v; else _behind[after] = v;
        if (o == NoVehicle) _tail[edge] = v; else _ahead[o] = v;
    }

    private void Unlink(int v)
    {
        int e = _edge[v];
        int a = _ahead[v], b = _behind[v];
        if (a == NoVehicle) _head[e] = b; else _behind[a] = b;
        if (b == NoVehicle) _tail[e] = a; else _ahead[b] = a;
        _ahead[v] = _behind[v] = NoVehicle;
    }

    private void AppendTail(int v, int edge)
    {
        int t = _tail[edge];
        _ahead[v] = t;
        _behind[v] = NoVehicle;
        if (t == NoVehicle) _head[edge] = v; else _behind[t] = v;
        _tail[edge] = v;
    }

    // Straight on more often than a turn; never into a closed lane while another way is open.
    private void ChooseNext(int v, int avoid = NoVehicle)
    {
        int was = _nextLink[v];
        if (was != NoVehicle && _claim[was] == v) _claim[was] = NoVehicle;
        var links = _g.Edges[_edge[v]].Next;
        float total = 0;
        for (int i = 0; i < links.Length; i++) total += Weight(links[i], avoid);
        int pick = links[0];
        if (total > 0)
        {
            float r = _rng.Next() * total;
            for (int i = 0; i < links.Length; i++)
            {
                r -= Weight(links[i], avoid);
                if (r <= 0) { pick = links[i]; break; }
            }
        }
        _nextLink[v] = pick;
    }

    private float Weight(int link, int avoid)
    {
        var l = _g.Edges[link];
        if (link == avoid || _closed[l.OutLane]) return 0;
        return l.Turn == Turn.Straight ? 2f : 1f;
    }


    // One vehicle a step is looked at: a moving one far from the viewer goes to a free lane nearer, still unseen.
    private void Recycle()
    {
        int v = _recycle = (_recycle + 1) % _count;
        if (_parked[v] || Flat(_pos[v] - _viewer) < FarAway * FarAway) return;
        int e = _edge[v];
        if (_g.Edges[e].IsLink || _rearOn[v] != NoVehicle) return;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            int lane = _rng.Range(0, _g.LaneCount);
            if (_closed[lane]) continue;
            var l = _g.Edges[lane];
            float s = _rng.Range(_len[v] + 1f, l.Length - 1f);
            var p = l.Pose(s, out _);
            float d2 = Flat(p - _viewer);
            if (d2 < 130f * 130f || d2 > 300f * 300f) continue;
            if (_hasObstacle && Flat(p - _obstaclePos) < 80f * 80f) continue;
            if (!FreeOnLane(lane, s, _len[v])) continue;
            Unlink(v);
            if (_lastOut[e] == v) _lastOut[e] = NoVehicle;
            int was = _nextLink[v];
            if (was != NoVehicle && _claim[was] == v) _claim[was] = NoVehicle;
            _edge[v] = lane;
            _s[v] = s;
            _v[v] = l.SpeedLimit * _v0[v] * 0.8f;
            InsertByPosition(v, lane);
            _cameFrom[v] = NoVehicle;
            _still[v] = 0;
            _held[v] = 0;
            PlaceBody(v);
            _nextLink[v] = NoVehicle;
            ChooseNext(v);
            Recycled++;
            return;
        }
    }

    private void TryRespawn(int v)
    {
        if (_hasViewer && Flat(_pos[v] - _viewer) < 90f * 90f) return;
        if (_hasObstacle && Flat(_pos[v] - _obstaclePos) < 60f * 60f) return;
        int e = _edge[v];
        var edge = _g.Edges[e];
        if (edge.IsLink) return; // never taken away in the middle of a junction
        Unlink(v);
        if (_lastOut[e] == v) _lastOut[e] = NoVehicle;
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int lane = _rng.Range(0, _g.LaneCount);
            if (_closed[lane]) continue;
            var l = _g.Edges[lane];
            float s = MathF.Min(_len[v] + 2f, l.Length - 1f);
            var p = l.Pose(s, out var fwd);
            if (_hasViewer && Flat(p - _viewer) < 120f * 120f) continue;
            if (!FreeOnLane(lane, s, _len[v])) continue;
            _edge[v] = lane;
            _s[v] = s;
            _v[v] = 0;
            InsertByPosition(v, lane);
            _cameFrom[v] = NoVehicle;
            PlaceBody(v);
            _still[v] = 0;
            _held[v] = 0;
            if (_rearOn[v] != NoVehicle)
            {
                _occupied[_rearOn[v]]--;
                _rearOn[v] = NoVehicle;
            }
            ChooseNext(v);
            Respawns++;
            return;
        }
        // Nowhere free: it stays where it was.
        InsertByPosition(v, e);
    }
}
