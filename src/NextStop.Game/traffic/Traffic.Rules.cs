using System.Numerics;

namespace NextStop.Game;

// What a vehicle does next: the Intelligent Driver Model behind its leader or the bus, and the rules at the
// junction ahead (lights, giving way, room beyond, the bus's priority).
public sealed partial class Traffic
{
    private float Decide(int v, out VehicleLamps lamps)
    {
        int e = _edge[v];
        var edge = _g.Edges[e];
        float s = _s[v];
        float speed = _v[v];
        float v0 = edge.SpeedLimit * _v0[v];
        float gap = LookAhead, leaderSpeed = v0;
        lamps = VehicleLamps.None;
        _waitAtLine[v] = false;

        int lead = _ahead[v];
        if (lead != NoVehicle)
        {
            gap = _s[lead] - _len[lead] - s;
            leaderSpeed = _v[lead];
        }
        else if (!edge.IsLink)
        {
            float toLine = edge.Length - s;
            int link = _nextLink[v];
            var l = _g.Edges[link];
            // Slow for the turn in time.
            v0 = MathF.Min(v0, MathF.Sqrt(l.SpeedLimit * l.SpeedLimit * _v0[v] * _v0[v] + 2 * ComfortBraking * MathF.Max(0, toLine)));
            if (l.Turn != Turn.Straight && toLine < 35f) lamps |= l.Turn == Turn.Left ? VehicleLamps.IndicateLeft : VehicleLamps.IndicateRight;
            if (!MayEnter(v, link, toLine, speed))
            {
                if (_claim[link] == v) _claim[link] = NoVehicle;
                _waitAtLine[v] = true;
                // Waiting cars stand back from the line: a long bus turning across their street sweeps wide.
                gap = toLine - StopSetback;
                leaderSpeed = 0;
            }
            else
            {
                // Close to the line the way is held for this car, so no crossing turn is let on with it.
                if (toLine < speed * 1.5f + 4f) _claim[link] = v;
                else if (_claim[link] == v) _claim[link] = NoVehicle;
                // The car that went before along the same stretch, on whichever turn it took.
                int prev = _lastOut[e];
                if (prev != NoVehicle && _edge[prev] == link) (gap, leaderSpeed) = (toLine + _s[prev] - _len[prev], _v[prev]);
                else if (_tail[link] != NoVehicle) (gap, leaderSpeed) = (toLine + _s[_tail[link]] - _len[_tail[link]], _v[_tail[link]]);
                else
                {
                    int t = _tail[l.OutLane];
                    if (t != NoVehicle) (gap, leaderSpeed) = (toLine + l.Length + _s[t] - _len[t], _v[t]);
                }
                // The previous car may still be in the turn we share the start of.
                if (prev != NoVehicle && _g.Edges[_edge[prev]].IsLink && _g.Edges[_edge[prev]].InLane == e)
                {
                    float g2 = toLine + _s[prev] - _len[prev];
                    if (g2 < gap) (gap, leaderSpeed) = (g2, _v[prev]);
                }
            }
        }
        else
        {
            if (edge.Turn != Turn.Straight) lamps |= edge.Turn == Turn.Left ? VehicleLamps.IndicateLeft : VehicleLamps.IndicateRight;
            int t = _tail[edge.OutLane];
            if (t != NoVehicle) (gap, leaderSpeed) = (edge.Length - s + _s[t] - _len[t], _v[t]);
        }

        if (_hasObstacle) ObstacleAhead(v, ref gap, ref leaderSpeed);
        if (LettingBusOut) HoldForBus(v, speed, ref gap, ref leaderSpeed);

        // A car knocked by the bus stands a moment.
        if (_push[v] > 0) { gap = 0.1f; leaderSpeed = 0; }

        float a = Idm(speed, v0, gap, speed - leaderSpeed, _amax[v]);
        if (a < -0.5f || (speed < 0.3f && gap < 6f)) lamps |= VehicleLamps.Brake;
        return a;
    }

    private static float Idm(float v, float v0, float gap, float dv, float amax)
    {
        float free = v0 > 0.1f ? v / v0 : 2f;
        float f2 = free * free;
        float sStar = MinGap + MathF.Max(0, v * TimeGap + v * dv / (2 * MathF.Sqrt(amax * ComfortBraking)));
        float g = MathF.Max(gap, 0.05f);
        float r = sStar / g;
        float a = amax * (1 - f2 * f2 - r * r);
        return MathF.Max(a, -HardBraking);
    }

    // The player's bus, when it stands in this vehicle's way.
    private void ObstacleAhead(int v, ref float gap, ref float leaderSpeed)
    {
        var d = _obstaclePos - _pos[v];
        var fwd = _fwd[v];
        float along = d.X * fwd.X + d.Z * fwd.Z;
        if (along < -_obstacleHalfLength || along > 45f) return;
        var side = new Vector3(-fwd.Z, 0, fwd.X);
        float lateral = d.X * side.X + d.Z * side.Z;
        var bf = _obstacleFwd;
        var bs = new Vector3(-bf.Z, 0, bf.X);
        float halfAlong = MathF.Abs(Vector3.Dot(bf, fwd)) * _obstacleHalfLength + MathF.Abs(Vector3.Dot(bs, fwd)) * _obstacleHalfWidth;
        float halfAcross = MathF.Abs(Vector3.Dot(bf, side)) * _obstacleHalfLength + MathF.Abs(Vector3.Dot(bs, side)) * _obstacleHalfWidth;
        if (MathF.Abs(lateral) > halfAcross + _width[v] / 2 + 0.4f) return;
        float g = along - halfAlong - _len[v] / 2;
        if (g < gap)
        {
            gap = g;
            leaderSpeed = MathF.Max(0, _obstacleSpeed * Vector3.Dot(bf, fwd));
        }
    }

    // Braking a car holding back for the bus may use: a driver who sees the indicator late just keeps behind it.
    private const float HoldBackBraking = 3f;

    // Coming up behind the bus as it pulls out: stand off, well behind its rear, and follow it out at that distance.
    private void HoldForBus(int v, float speed, ref float gap, ref float leaderSpeed)
    {
        var fwd = _fwd[v];
        var bf = _obstacleFwd;
        if (bf.X * fwd.X + bf.Z * fwd.Z < 0.7f) return;
        var d = _obstaclePos - _pos[v];
        float behind = d.X * fwd.X + d.Z * fwd.Z - _obstacleHalfLength - _len[v] / 2;
        if (behind < 0f || behind > 70f) return;
        // In the bus's lane or the stretch of it the bus is pulling into, not a lane over.
        float lateral = -d.X * fwd.Z + d.Z * fwd.X;
        if (MathF.Abs(lateral) > _obstacleHalfWidth + _width[v] / 2 + 1.5f) return;
        float g = behind - PullOutRoom;
        if (g <= 0f || speed * speed / (2 * HoldBackBraking) > g) return;
        if (g < gap)
        {
            gap = g;
            leaderSpeed = MathF.Max(0, _obstacleSpeed * Vector3.Dot(bf, fwd));
        }
    }

    // Whether a car at the head of its lane may cross its stop line onto a link now.
    private bool MayEnter(int v, int link, float toLine, float speed)
    {
        _why[v] = Check(v, link, toLine, speed);
        return _why[v] == WaitReason.None;
    }

    private WaitReason Check(int v, int link, float toLine, float speed)
    {
        // Far from the line nothing is decided yet (the leader check covers the rest).
        if (toLine > speed * speed / (2 * ComfortBraking) + 25f) return WaitReason.None;
        var l = _g.Edges[link];
        var j = _g.Junctions[l.From];
        var aspect = _lights.AspectFor(j.Id, l.Arm);
        if (aspect == SignalAspect.Red) { _goOnAmber[v] = false; return WaitReason.Red; }
        if (aspect == SignalAspect.Amber)
        {
            // Committed once: a car that could not stop at the amber's start goes on through.
            // A car waiting in the junction's mouth to turn across the oncoming stream goes as the stream stops.
            bool turnAcross = l.Turn == Turn.Left && speed < 1f && toLine < StopSetback + MinGap + 2f;
            if (!_goOnAmber[v] && !turnAcross && speed * speed / (2 * MathF.Max(toLine, 0.01f)) <= AmberBraking) return WaitReason.Red;
            _goOnAmber[v] = true;
        }
        else _goOnAmber[v] = false;

        // Room beyond the junction for the whole car: the town never locks up at a junction.
        var outLane = _g.Edges[l.OutLane];
        int t = _tail[l.OutLane];
        float space = t != NoVehicle ? _s[t] - _len[t] : outLane.Length;
        if (space - _reserved[l.OutLane] < _len[v] + MinGap + 1f) return WaitReason.NoRoom;

        // Walkers on the crossings the turn passes over.
        if (_lights.HasWalkers(j.CrossingOn[l.Arm]) || _lights.HasWalkers(j.CrossingOn[l.OutArm])) return WaitReason.Walkers;

        // Nothing in the way inside the junction: a conflicting turn in use, or the bus in the box.
        var links = j.Links;
        var m = _conflicts[j.Id];
        int n = links.Count, me = _linkIndex[link];
        for (int k = 0; k < n; k++)
        {
            if (!m[me * n + k]) continue;
            int other = links[k];
            if (_occupied[other] > 0 || (_claim[other] != NoVehicle && _claim[other] != v)) return WaitReason.Crossing;
        }
        // The bus goes first: in the junction, or coming up to it from another street within a few seconds.
        if (_hasObstacle && BusComing(v, j)) return WaitReason.Bus;

        // Give way: to priority traffic about to come through on a conflicting turn.
        int rank = Rank(j, l);
        for (int arm = 0; arm < 4; arm++)
        {
            int other = j.In[arm];
            if (other < 0 || arm == l.Arm) continue;
            int h = _head[other];
            if (h == NoVehicle) continue;
            int hl = _nextLink[h];
            if (hl == NoVehicle || !m[me * n + _linkIndex[hl]]) continue;
            var ol = _g.Edges[hl];
            if (Rank(j, ol) <= rank) continue;
            // Already let on: the other car sees the claim and waits.
            if (_claim[link] == v && _claim[hl] != h) continue;
            var oa = _lights.AspectFor(j.Id, ol.Arm);
            if (oa == SignalAspect.Red) continue;
            float theirs = _g.Edges[other].Length - _s[h];
            if (theirs < 40f && theirs / MathF.Max(_v[h], 1.5f) < GiveWayHorizon) return WaitReason.GiveWay;
        }
        return WaitReason.None;
    }

    // Who goes first where two turns cross: the main road over a side street, then straight on and right over left.
    private static int Rank(Junction j, LaneEdge link) => (j.GivesWay(link.Arm) ? 0 : 2) + (link.Turn == Turn.Left ? 0 : 1);

    private bool BusComing(int v, Junction j)
    {
        if (BusInBox(j)) return true;
        var toJunction = j.Position - _obstaclePos;
        float dist = MathF.Sqrt(Flat(toJunction));
        if (Vector3.Dot(toJunction, _obstacleFwd) <= 0) return false;
        // A bus is long and slow to clear a junction: it is given a wider berth than a car.
        if (dist > j.StopDistance + 14f + MathF.Max(_obstacleSpeed, 0f) * 5f) return false;
        // Behind this car in its own lane, the bus waits its turn like anyone.
        var back = _obstaclePos - _pos[v];
        var f = _fwd[v];
        float along = back.X * f.X + back.Z * f.Z, across = -back.X * f.Z + back.Z * f.X;
        return !(along < 0 && MathF.Abs(across) < 3f);
    }

    private bool BusInBox(Junction j)
    {
        var d = _obstaclePos - j.Position;
        float r = CityPlan.RoadWidth / 2 + _obstacleHalfLength;
        return MathF.Abs(d.X) < r && MathF.Abs(d.Z) < r;
    }
}
