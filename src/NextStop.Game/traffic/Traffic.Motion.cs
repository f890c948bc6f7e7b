using System.Numerics;

namespace NextStop.Game;

// Moving vehicles along their lanes and onto the next link, the body's pose on its path, and knocks from the bus.
public sealed partial class Traffic
{
    private void Move(int v, float dt)
    {
        float a = _acc[v];
        float speed = _v[v];
        float nv = speed + a * dt;
        float ds;
        if (nv < 0)
        {
            // Stops within the step; never rolls back.
            ds = speed * speed / (2 * MathF.Max(-a, 1e-3f));
            nv = 0;
        }
        else ds = (speed + nv) / 2 * dt;
        if (_push[v] > 0)
        {
            _push[v] -= dt;
            nv = 0;
            ds = 0;
        }
        // Never closer than a hand's width to the car in front on the same edge, whatever the model says.
        int lead = _ahead[v];
        if (lead != NoVehicle)
        {
            float room = _s[lead] - _len[lead] - _s[v] - 0.3f;
            if (ds > room)
            {
                ds = MathF.Max(0, room);
                nv = MathF.Min(nv, _v[lead]);
            }
        }
        // A car told to wait never crosses its line, even where the model's braking falls short.
        if (_waitAtLine[v])
        {
            float room = _g.Edges[_edge[v]].Length - _s[v] - 0.05f;
            if (ds > room)
            {
                ds = MathF.Max(0, room);
                nv = 0;
            }
        }
        _v[v] = nv;
        if (ds > 0.01f) _still[v] = 0; else _still[v] += dt;
        // Held at a line by something other than a red light: time to look for another way.
        var edge = _g.Edges[_edge[v]];
        bool atLine = !edge.IsLink && lead == NoVehicle && edge.Length - _s[v] < StopSetback + MinGap + 3f && nv < 0.3f;
        // Held at its line for longer than any red lasts: a turn across a busy stream, a blocked way on.
        if (atLine) _held[v] += dt; else _held[v] = 0;
        if (_held[v] > RerouteAfter && edge.Next.Length > 1)
        {
            _held[v] = 0;
            ChooseNext(v, avoid: _nextLink[v]);
            Reroutes++;
        }

        float s = _s[v] + ds;
        while (s >= edge.Length)
        {
            s -= edge.Length;
            int from = _edge[v];
            int to = edge.IsLink ? edge.OutLane : _nextLink[v];
            var toEdge = _g.Edges[to];
            if (!edge.IsLink)
            {
                if (_lights.AspectFor(edge.To, toEdge.Arm) == SignalAspect.Red) RedLightsRun++;
                _reserved[toEdge.OutLane] += _len[v] + MinGap;
                _lastOut[from] = v;
                _nextLink[v] = NoVehicle;
                if (_claim[to] == v) _claim[to] = NoVehicle;
                _occupied[to]++;
                if (_rearOn[v] != NoVehicle) _occupied[_rearOn[v]]--;
                _rearOn[v] = to;
            }
            else _reserved[to] = MathF.Max(0, _reserved[to] - _len[v] - MinGap);
            Unlink(v);
            _cameFrom[v] = from;
            _edge[v] = to;
            AppendTail(v, to);
            edge = toEdge;
            if (!edge.IsLink) ChooseNext(v);
        }
        _s[v] = s;
        // The whole car is out of the junction once its rear is past the turn's end.
        if (_rearOn[v] != NoVehicle && !edge.IsLink && s > _len[v] + 0.3f)
        {
            _occupied[_rearOn[v]]--;
            _rearOn[v] = NoVehicle;
        }
        PlaceBody(v);

        if (_still[v] > RemoveStuckAfter) TryRespawn(v);
    }

    // The body lies on the chord from its rear to its front, both on the path it drove (the edge before too).
    private void PlaceBody(int v)
    {
        var edge = _g.Edges[_edge[v]];
        float s = _s[v];
        var front = edge.Pose(s, out var fwd);
        Vector3 rear;
        float back = s - _len[v];
        if (back >= 0) rear = edge.Pose(back, out _);
        else if (_cameFrom[v] != NoVehicle)
        {
            var pe = _g.Edges[_cameFrom[v]];
            rear = pe.Pose(pe.Length + back, out _);
        }
        else rear = front - fwd * _len[v];
        _pos[v] = (front + rear) / 2;
        var flat = new Vector3(front.X - rear.X, 0, front.Z - rear.Z);
        _fwd[v] = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : fwd;
    }


    /// <summary>The bus struck a vehicle: it is pushed a little along its way and stands a few seconds.</summary>
    public void Knock(int v, float metres, float seconds = 3f)
    {
        if (_parked[v]) return;
        _push[v] = seconds;
        _v[v] = 0;
        var e = _g.Edges[_edge[v]];
        int lead = _ahead[v];
        float room = (lead != NoVehicle ? _s[lead] - _len[lead] - 0.5f : e.Length - 0.05f) - _s[v];
        _s[v] += Math.Clamp(metres, 0, MathF.Max(0, room));
        PlaceBody(v);
    }
}
