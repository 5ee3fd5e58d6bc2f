using System.Globalization;
using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Plays the player's body for automation the way a person at the keyboard does: the view turns by
/// mouse counts and the body moves on the walk key, nothing is placed by hand. So a script that
/// walks proves what a player can do: a closed door, a crate or a gap the body does not fit through
/// stops it just as it would stop them.
///
/// Walking follows the navigation path corner by corner. Each frame the view turns toward the next
/// corner at a brisk but human rate; the walk key is held only while the view points close to it,
/// otherwise the body stops and turns on the spot, so it does not cut a doorway's corner into the
/// frame. The measure of progress is the length of the way still to go. When it has not shrunk for
/// a while the path is asked for once more from where the body stands (it may have been shoved
/// off its line); when it still does not shrink, the body sidesteps round what is in the way (an
/// open door leaf is not on the navigation mesh) at most twice; then the walk fails, saying where
/// the body stands, the corner it was making for and how long it walked.
///
/// Aiming turns the view the same way until it points at the object's middle, then checks that
/// nothing solid stands in between, which is what the interaction probe's ray will see.
/// </summary>
public sealed class PlayerSteering
{
    /// <summary>Seconds a walk may take when the script does not say.</summary>
    public const float DefaultWalkSeconds = 60f;
    /// <summary>Seconds an aim may take to come onto its object.</summary>
    public const float AimSeconds = 3f;

    // Degrees per frame: a flick of the wrist, a quarter turn in ten frames at 60 frames a second.
    const float TurnPerFrame = 9f;

    /// <summary>This frame's turn at most: the same quarter turn in a sixth of a second at any frame
    /// rate. Counted per frame alone, a window drawing 15 frames a second turned four times slower in
    /// game time, and a script that passed headless was caught at the front door in the window.</summary>
    float TurnStep
    {
        get
        {
            float frames = engine.Time.UnscaledDeltaTime * 60f;
            return frames <= 1.05f ? TurnPerFrame : TurnPerFrame * MathF.Min(frames, 8f);
        }
    }
    // The walk key is held while the view is within this of the next corner.
    const float WalkCone = 25f;
    const float CornerReach = 0.2f;
    const float ArriveReach = 0.12f;
    const float ProgressStep = 0.1f;
    const double ReplanAfter = 1.5, StuckAfter = 3.0;
    const float AimTolerance = 0.4f;
    // How far the end of the path may lie from what was asked for: an object may stand on a table
    // or against a wall (the probe reaches three metres), a point has to be walkable itself.
    const float ObjectReach = 2f, PointReach = 0.4f;
    // A walk to an object ends at arm's length once the object is in plain view (or the last stretch
    // of the way is open before it): the body does not walk into the bed to stand on the key that
    // lies by it, nor try to walk through the shut door it was sent to.
    const float ArmsLength = 0.9f;
    const float ViewMargin = 0.08f;
    // Sidesteps tried, one after another, round something the navigation does not know of (an open
    // door leaf, a crate, Ulvra herself) before the walk counts as stuck.
    const int MaxDetours = 2;
    const double DetourSeconds = 2.0;
    // The view's pitch is held within this either way.
    const float PitchLimit = 80f;

    enum Mode { None, Walk, Aim }

    readonly Engine engine;
    readonly List<Vector3> corners = new();
    Mode mode;
    string what;
    Vector3 goal;
    bool toObject;
    SceneObject walkTarget;
    // A walk to a volume (an object with only a trigger collider) ends inside it.
    Bounds? volume;
    SceneObject aimTarget;
    SceneObject body;
    CharacterController controller;
    IAutomationLook look;
    int next;
    double started, deadline, lastProgress;
    float best;
    bool replanned, holdingWalk;
    // A sidestep under way: first the spot beside, then the one past the thing in the way.
    readonly List<Vector3> detour = new();
    int detours;
    double detourStarted;

    public PlayerSteering(Engine engine) { this.engine = engine; }

    public bool Busy => mode != Mode.None;

    /// <summary>Starts a walk to an object (its position) or to a point on the floor the player is on.
    /// Throws <see cref="InvalidOperationException"/> with the reason when no walk is possible.</summary>
    public void StartWalk(SceneObject target, Vector2 point, float seconds)
    {
        FindRig(needBody: true);
        var feet = Feet();
        toObject = target != null;
        walkTarget = target;
        volume = toObject ? VolumeOf(target) : null;
        if (toObject) { goal = volume?.center ?? target.Transform.Position; what = target.Path; }
        else
        {
            goal = FloorAt(point, feet.Y);
            what = "(" + N(point.X) + ", " + N(point.Y) + ")";
        }
        if (!Plan(feet))
            throw new InvalidOperationException($"no way from {V(feet)}: the player does not stand on the walkable floor");
        var end = corners[^1];
        float off = Flat(end, goal);
        if (off > (target != null ? ObjectReach : PointReach))
            throw new InvalidOperationException(
                $"{what}{(target != null ? " at " + V(goal) : "")} cannot be reached from {V(feet)}: the nearest reachable point is {V(end)}, {N(off)} m from it");
        mode = Mode.Walk;
        started = lastProgress = engine.Time.UnscaledNow;
        deadline = started + seconds;
        best = Remaining(feet);
        replanned = false;
        detour.Clear();
        detours = 0;
    }

    /// <summary>Starts turning the view onto an object.</summary>
    public void StartAim(SceneObject target)
    {
        FindRig(needBody: false);
        aimTarget = target;
        what = target.Path;
        mode = Mode.Aim;
        started = engine.Time.UnscaledNow;
        deadline = started + AimSeconds;
    }

    /// <summary>
    /// Gives this frame's mouse motion and walk key. True while the walk or aim goes on; false once
    /// it is over, with <paramref name="failure"/> saying why when it failed.
    /// </summary>
    public bool Step(out string failure)
    {
        failure = null;
        if (mode == Mode.None) return false;
        try
        {
            failure = mode == Mode.Walk ? StepWalk() : StepAim();
        }
        catch (InvalidOperationException ex) { failure = ex.Message; }
        if (failure != null || mode == Mode.None) { Stop(); return false; }
        return true;
    }

    /// <summary>Lets go of the walk key and forgets the walk or aim.</summary>
    public void Stop()
    {
        if (holdingWalk) engine.Input.SetKey(Key.W, false);
        holdingWalk = false;
        mode = Mode.None;
        aimTarget = null;
    }

    string StepWalk()
    {
        if (body.IsDestroyed) return "the player is gone";
        var feet = Feet();
        double now = engine.Time.UnscaledNow;
        var dpc = look.DegreesPerMouseCount;
        if (dpc.X == 0f) return $"the view cannot be turned at {V(feet)} after {S(now - started)}: the mouse turns nothing (the cursor is free or the look is put away)";

        while (next < corners.Count - 1 && Flat(feet, corners[next]) < CornerReach) next++;
        if (volume is Bounds v ? Inside(v, feet) || (next == corners.Count - 1 && Flat(feet, corners[next]) < ArriveReach)
            : next == corners.Count - 1 && Flat(feet, corners[next]) < ArriveReach
              || toObject && Flat(feet, goal) < ArmsLength && (next == corners.Count - 1 || InPlainView(walkTarget)))
        {
            mode = Mode.None;
            return null;
        }

        float remaining = Remaining(feet);
        if (detour.Count > 0)
        {
            if (now > deadline) return Where($"not there after {S(deadline - started)}", feet, now, remaining);
            if (Flat(feet, detour[0]) < CornerReach) { detour.RemoveAt(0); detourStarted = now; }
            else if (now - detourStarted > DetourSeconds) detour.Clear();
            if (detour.Count > 0) { SteerTo(feet, detour[0], dpc); return null; }
            // Round it: back to the path from here.
            if (Plan(feet)) remaining = Remaining(feet);
            best = remaining;
            lastProgress = now;
            replanned = true;
        }
        if (remaining < best - ProgressStep) { best = remaining; lastProgress = now; replanned = false; }
        else if (now - lastProgress > StuckAfter)
        {
            if (detours >= MaxDetours || !FindDetour(feet, corners[next])) return Where("stuck", feet, now, remaining);
            detours++;
            detourStarted = now;
            SteerTo(feet, detour[0], dpc);
            return null;
        }
        else if (!replanned && now - lastProgress > ReplanAfter)
        {
            // Shoved off the line (a door leaf, a crate): a player would look again for the way.
            replanned = true;
            if (Plan(feet)) best = MathF.Min(best, Remaining(feet));
        }
        if (now > deadline) return Where($"not there after {S(deadline - started)}", feet, now, remaining);

        SteerTo(feet, corners[next], dpc);
        return null;
    }

    void SteerTo(Vector3 feet, Vector3 point, Vector2 dpc)
    {
        float err = MathUtil.WrapSigned(Heading(feet, point) - look.Yaw);
        float step = TurnStep;
        float turn = Math.Clamp(err, -step, step);
        float level = Math.Clamp(-look.Pitch, -step, step);
        Turn(turn, level, dpc);
        SetWalk(MathF.Abs(err - turn) < WalkCone);
    }

    /// <summary>
    /// Steps round something in the way that the navigation does not know of, as a player steps
    /// round an open door leaf: a spot to one side (and a little back) with room for the body on
    /// the way there, then one past the obstacle with room on the way to it and an open way on
    /// toward the corner. The side with more room is tried first. Fills <see cref="detour"/>; false when neither side has room.
    /// </summary>
    bool FindDetour(Vector3 feet, Vector3 corner)
    {
        detour.Clear();
        var ahead = new Vector3(corner.X - feet.X, 0f, corner.Z - feet.Z);
        if (ahead.LengthSquared() < 1e-6f) return false;
        ahead = Vector3.Normalize(ahead);
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        var sides = Clearance(feet, right, 1.5f) >= Clearance(feet, -right, 1.5f) ? new[] { right, -right } : new[] { -right, right };
        foreach (var side in sides)
            foreach (float dist in new[] { 0.6f, 0.8f, 1.0f, 1.2f, 1.4f })
            {
                if (!engine.Navigation.SamplePosition(feet + side * dist - ahead * 0.2f, out var aside, 0.25f)) continue;
                if (Blocked(feet, aside)) continue;
                if (!engine.Navigation.SamplePosition(aside + ahead * 1.2f, out var past, 0.2f)) continue;
                if (Blocked(aside, past)) continue;
                // Round it, not into the next room: from there the way on toward the corner is open.
                var on = new Vector3(corner.X - past.X, 0f, corner.Z - past.Z);
                float onLen = on.Length();
                // (stopping short of the corner, which hugs the obstacle closer than the body fits)
                float look = MathF.Min(1.5f, onLen - 0.5f);
                if (look > 0.05f && Blocked(past, past + on * (look / onLen))) continue;
                detour.Add(aside);
                detour.Add(past);
                return true;
            }
        return false;
    }

    bool Blocked(Vector3 from, Vector3 to)
    {
        var move = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float len = move.Length();
        return len > 1e-4f && Clearance(from, move / len, len) < len;
    }

    /// <summary>Free distance along a flat direction for a sphere of the body's width, at knee and chest height.</summary>
    float Clearance(Vector3 feet, Vector3 dir, float max)
    {
        int mask = Layers.All & ~(1 << body.Layer);
        // A little under the body's radius: the mesh keeps the body just that far off the walls, so a full-width sphere would graze them.
        float r = controller.radius * 0.8f, free = max;
        foreach (float h in new[] { 0.5f, 1.2f })
            if (engine.Physics.SphereCast(feet + new Vector3(0f, h, 0f), r, dir, out var hit, max, mask, TriggerQuery.Ignore))
                free = MathF.Min(free, hit.distance);
        return free;
    }

    string StepAim()
    {
        if (aimTarget.IsDestroyed) return $"{what} is gone";
        var cam = engine.MainCamera ?? throw new InvalidOperationException("no camera to turn");
        var dpc = look.DegreesPerMouseCount;
        if (dpc.X == 0f || dpc.Y == 0f) return "the view cannot be turned: the mouse turns nothing (the cursor is free or the look is put away)";
        var eye = cam.Transform.Position;
        var point = AimPoint(aimTarget);
        var d = point - eye;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float wantYaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        float wantPitch = -MathF.Atan2(d.Y, flat) * (180f / MathF.PI);
        if (MathF.Abs(wantPitch) > PitchLimit)
            return $"{what} is {N(MathF.Abs(wantPitch))} degrees {(wantPitch > 0 ? "below" : "above")} the level from {V(eye)}; the view turns {N(PitchLimit)} at most";
        float ey = MathUtil.WrapSigned(wantYaw - look.Yaw), ep = wantPitch - look.Pitch;
        if (MathF.Abs(ey) <= AimTolerance && MathF.Abs(ep) <= AimTolerance)
        {
            mode = Mode.None;
            return Blocker(cam, point);
        }
        if (engine.Time.UnscaledNow > deadline)
            return $"the view did not come onto {what} within {S(AimSeconds)}: still {N(ey)} degrees of yaw and {N(ep)} of pitch off";
        float step = TurnStep;
        Turn(Math.Clamp(ey, -step, step), Math.Clamp(ep, -step, step), dpc);
        return null;
    }

    bool InPlainView(SceneObject target)
    {
        if (target.IsDestroyed || engine.MainCamera is not Camera cam) return false;
        var eye = cam.Transform.Position;
        var dir = AimPoint(target) - eye;
        float dist = dir.Length();
        if (dist < 1e-4f) return true;
        int mask = Layers.All & ~(1 << body.Layer);
        // A fat ray: a view that only grazes past a door jamb is lost again with the next bob of the head.
        return !engine.Physics.SphereCast(eye, ViewMargin, dir / dist, out var hit, dist, mask, TriggerQuery.Ignore) || hit.transform.IsChildOf(target.Transform);
    }

    /// <summary>What solid stands between the eye and the object, as a failure; null when the view is clear.</summary>
    string Blocker(Camera cam, Vector3 point)
    {
        if (!HasSolidCollider(aimTarget)) return null;
        var eye = cam.Transform.Position;
        var dir = point - eye;
        float dist = dir.Length();
        if (dist < 1e-4f) return null;
        int mask = Layers.All;
        var player = engine.FindWithTag("Player");
        if (player != null) mask &= ~(1 << player.Layer);
        if (!engine.Physics.Raycast(eye, dir / dist, out var hit, dist + 0.5f, mask, TriggerQuery.Ignore)) return null;
        if (hit.transform.IsChildOf(aimTarget.Transform)) return null;
        return $"the view onto {what} is blocked by {hit.sceneObject.Path} at {N(hit.distance)} m (the object is {N(dist)} m away)";
    }

    /// <summary>The bounds of an object that is only a trigger volume; null for anything solid.</summary>
    static Bounds? VolumeOf(SceneObject o)
    {
        Bounds? found = null;
        foreach (var c in o.GetComponents<Collider>())
        {
            if (!c.Enabled) continue;
            if (!c.isTrigger) return null;
            found ??= c.bounds;
        }
        return found;
    }

    /// <summary>Feet over the volume's floor area, between a step below it and its top.</summary>
    static bool Inside(Bounds b, Vector3 feet)
        => feet.X > b.min.X && feet.X < b.max.X && feet.Z > b.min.Z && feet.Z < b.max.Z && feet.Y > b.min.Y - 0.5f && feet.Y < b.max.Y;

    static bool HasSolidCollider(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Collider>())
            if (c.Enabled && !c.isTrigger) return true;
        return false;
    }

    /// <summary>The middle of the object's own collider (a solid one first), else its position.</summary>
    static Vector3 AimPoint(SceneObject o)
    {
        Collider any = null;
        foreach (var c in o.GetComponents<Collider>())
        {
            if (!c.Enabled) continue;
            if (!c.isTrigger) return c.bounds.center;
            any ??= c;
        }
        if (any != null) return any.bounds.center;
        foreach (var c in o.GetComponentsInChildren<Collider>())
            if (c.Enabled && !c.isTrigger) return c.bounds.center;
        return o.Transform.Position;
    }

    void Turn(float yaw, float pitch, Vector2 dpc)
    {
        // Whole counts, as a mouse reports them.
        float cx = MathF.Round(yaw / dpc.X);
        float cy = dpc.Y != 0f ? MathF.Round(pitch / dpc.Y) : 0f;
        if (cx != 0f || cy != 0f) engine.Input.AddMouseDelta(new Vector2(cx, cy));
    }

    void SetWalk(bool on)
    {
        if (on == holdingWalk) return;
        engine.Input.SetKey(Key.W, on);
        holdingWalk = on;
    }

    void FindRig(bool needBody)
    {
        look = engine.FindComponent<IAutomationLook>() ?? throw new InvalidOperationException("nothing in the scene turns the player's view with the mouse");
        body = engine.FindWithTag("Player");
        controller = body?.GetComponent<CharacterController>();
        if (needBody && controller == null)
            throw new InvalidOperationException(body == null ? "no player to walk (nothing tagged \"Player\")" : $"{body.Path} has no CharacterController to walk with");
    }

    Vector3 Feet()
    {
        var t = controller.Transform;
        return t.Position + controller.center - new Vector3(0f, controller.height * 0.5f, 0f);
    }

    /// <summary>A point given without a height: the walkable floor right at it that is nearest in height
    /// to the feet (the player's own floor when it reaches there, else a landing or a floor below);
    /// the feet's height when nothing walkable is there.</summary>
    Vector3 FloorAt(Vector2 point, float feetY)
    {
        const float Step = 0.5f, Reach = 10f;
        if (engine.Navigation.SamplePosition(new Vector3(point.X, feetY, point.Y), out var own, PointReach)) return own;
        for (float dy = Step; dy <= Reach; dy += Step)
        {
            if (engine.Navigation.SamplePosition(new Vector3(point.X, feetY - dy, point.Y), out var below, Step * 0.6f)) return below;
            if (engine.Navigation.SamplePosition(new Vector3(point.X, feetY + dy, point.Y), out var above, Step * 0.6f)) return above;
        }
        return new Vector3(point.X, feetY, point.Y);
    }

    bool Plan(Vector3 feet)
    {
        next = 1;
        if (!engine.Navigation.FindPath(feet, goal, corners) || corners.Count == 0) return false;
        // A path of one corner: the player already stands where it ends.
        if (corners.Count == 1) corners.Add(corners[0]);
        return true;
    }

    float Remaining(Vector3 feet)
    {
        float r = Flat(feet, corners[next]);
        for (int i = next; i < corners.Count - 1; i++) r += Vector3.Distance(corners[i], corners[i + 1]);
        return r;
    }

    string Where(string how, Vector3 feet, double now, float remaining)
        => $"{how} at {V(feet)} after {S(now - started)} on the way to {what}: the next corner is {V(corners[next])}, {N(Flat(feet, corners[next]))} m away, {N(remaining)} m of the way left";

    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>The yaw that faces from a to b: 0 along +Z, 90 along +X.</summary>
    static float Heading(Vector3 a, Vector3 b) => MathF.Atan2(b.X - a.X, b.Z - a.Z) * (180f / MathF.PI);

    static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    static string S(double s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";
    static string V(Vector3 v) => MathUtil.Format(v);
}
