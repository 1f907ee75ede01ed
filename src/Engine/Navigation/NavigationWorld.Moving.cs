using System.Numerics;

namespace Tarnwick.Engine;

public sealed partial class NavigationWorld
{
    // ---- moving along the paths -----------------------------------------------------------------

    /// <summary>Where the agent's own step takes it this update (<see cref="AgentCrowd.Next"/>), before the crowd keeps the bodies apart.</summary>
    private void Step(NavAgent a, int slot, float dt)
    {
        var p = a.position;
        var remaining = RemainingFrom(a, p);
        var stop = MathF.Max(a.StoppingDistance, 1e-4f);
        // Once stopped, a nudge smaller than the agent's radius does not send it back.
        a.arrived = a.corners.Count == 0 || remaining <= (a.arrived ? stop + a.Radius : stop);
        if (a.stalled && (!crowd.Touching[slot] || Vector2.Distance(a.target, a.stallTarget) > StallTargetShift)) a.stalled = false;
        a.blocked = !a.arrived && (crowd.Blocked[slot] || a.stalled);
        var move = Vector2.Zero;
        if (a.arrived || a.blocked)
        {
            a.steer = Vector2.Zero;
        }
        else
        {
            var corner = a.corners[a.cornerIndex];
            var toCorner = corner - p;
            var dc = toCorner.Length();
            var dir = dc > 1e-6f ? toCorner / dc : Vector2.Zero;
            var accel = a.Acceleration;
            var top = a.Speed;
            if (accel > 0f) top = MathF.Min(top, MathF.Sqrt(2f * accel * remaining));
            var desired = dir * top;
            a.steer = accel > 0f ? MoveTowards(a.steer, desired, accel * dt) : desired;
            move = a.steer * dt;
            if (a.cornerIndex == a.corners.Count - 1 && move.LengthSquared() > dc * dc) move = toCorner;
        }
        var push = crowd.Correction[slot];
        // Standing agents ignore pushes too small to see, so a settled crowd comes to an exact rest.
        if (!(a.arrived || a.blocked) || push.LengthSquared() > StandingDeadZone * StandingDeadZone) move += push;

        var next = p + move;
        if (move != Vector2.Zero && !grid.WalkableAt(next))
        {
            // Slide along the blocked cell's side; the path is checked again next frame.
            next = grid.Slide(p, next);
            a.destinationDirty = true;
            a.recheck = true;
        }
        crowd.Next[slot] = next;
        crowd.Still[slot] = a.arrived || a.blocked;
        crowd.StoppedShort[slot] = a.blocked;
    }

    /// <summary>Takes the agent to where the crowd left its step, and turns it.</summary>
    private void Move(NavAgent a, int slot, float dt)
    {
        var p = a.position;
        var next = crowd.Next[slot];
        // The heading is read only for an agent that turns (a standing one does not), and before the node
        // is written, while its transform is still up to date.
        var turns = a.UpdateRotation && a.steer.LengthSquared() > 1e-6f;
        var yaw = turns ? VectorMath.YawOf(a.Node.Forward) : 0f;
        if (next == p)
        {
            a.velocity = Vector3.Zero;
        }
        else
        {
            var before = a.lastWritten;
            var now = new Vector3(next.X, grid.HeightAt(next), next.Y);
            // Perf: the written point is kept as is; reading it back would rebuild the node's transform.
            a.Node.Position = now;
            a.lastWritten = now;
            a.position = next;
            a.velocity = (now - before) / dt;
            AdvanceCorners(a, p);
        }
        if (!RemainingHolds(a, a.position)) MeasureRemaining(a, a.position);
        WatchProgress(a, slot, dt);
        if (turns) Turn(a, yaw, dt);
    }

    /// <summary>
    /// A walker pressed against others that has hardly moved for a while gives up and stands, until
    /// its destination moves or the press ends: crowds around one spot come to rest this way.
    /// </summary>
    private void WatchProgress(NavAgent a, int slot, float dt)
    {
        if (a.arrived || a.blocked || Vector2.Distance(a.target, a.stallTarget) > StallTargetShift)
        {
            a.stallClock = 0f;
            a.stallOrigin = a.position;
            a.stallTarget = a.target;
            return;
        }
        if (Vector2.Distance(a.position, a.stallOrigin) >= MathF.Min(StallProgress, a.Speed * StallTime * 0.25f))
        {
            a.stallClock = 0f;
            a.stallOrigin = a.position;
            return;
        }
        a.stallClock += dt;
        if (a.stallClock >= StallTime && crowd.Touching[slot]) a.stalled = true;
    }

    private void AdvanceCorners(NavAgent a, Vector2 previous)
    {
        var corners = a.corners;
        var p = a.position;
        while (a.cornerIndex < corners.Count - 1)
        {
            var c = corners[a.cornerIndex];
            if (Vector2.Distance(c, p) > CornerReached && Vector2.Dot(c - p, c - previous) > 0f) break;
            a.cornerIndex++;
            // Cutting a corner short is fine only if the next leg is still clear.
            if (!grid.LineClear(p, corners[a.cornerIndex]))
            {
                a.destinationDirty = true;
                a.recheck = true;
            }
        }
    }

    private static void Turn(NavAgent a, float current, float dt)
    {
        var node = a.Node;
        var wanted = VectorMath.YawOf(new Vector3(a.steer.X, 0f, a.steer.Y));
        var delta = ((wanted - current) % 360f + 540f) % 360f - 180f;
        if (MathF.Abs(delta) < 1e-3f) return;
        var step = a.AngularSpeed * dt;
        var yaw = MathF.Abs(delta) <= step ? wanted : current + MathF.Sign(delta) * step;
        node.Rotation = VectorMath.FromEuler(0f, yaw, 0f);
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }
}
