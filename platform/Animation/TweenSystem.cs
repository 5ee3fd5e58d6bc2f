using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Rotations of objects to world Euler angles over a duration, one per object. Callers may start the
/// same rotation again every step: a running tween toward the same target is kept, a new target
/// takes over from the angle the object has now.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    sealed class Tween
    {
        public SceneObject obj;
        public Quaternion from, to;
        public float duration, elapsed;
        public Ease ease;
    }

    /// <summary>Targets closer than this (degrees) count as the same target.</summary>
    public const float SameTargetDegrees = 0.01f;

    readonly Dictionary<SceneObject, Tween> byObject = new();
    readonly List<Tween> running = new();

    /// <summary>Rotates an object to world Euler angles over a duration. The same target on an object
    /// already turning there keeps the running tween; a new target replaces it from the current angle.</summary>
    public void RotateTo(SceneObject obj, Vector3 worldEuler, float duration, Ease ease = Ease.OutQuad)
    {
        if (obj is null || obj.IsDestroyed) return;
        var target = MathUtil.FromEuler(worldEuler);
        if (byObject.TryGetValue(obj, out var tw))
        {
            if (MathUtil.Angle(tw.to, target) < SameTargetDegrees) return;
        }
        else
        {
            if (MathUtil.Angle(obj.Transform.Rotation, target) < SameTargetDegrees) return;
            tw = new Tween { obj = obj };
            byObject[obj] = tw;
            running.Add(tw);
        }
        tw.from = obj.Transform.Rotation;
        tw.to = target;
        tw.duration = duration;
        tw.elapsed = 0f;
        tw.ease = ease;
        if (duration <= 0f) Finish(tw);
    }

    public bool IsTweening(SceneObject obj) => obj is not null && byObject.ContainsKey(obj);

    public void Cancel(SceneObject obj)
    {
        if (obj is null || !byObject.Remove(obj, out var tw)) return;
        running.Remove(tw);
    }

    void Finish(Tween tw)
    {
        tw.obj.Transform.Rotation = tw.to;
        byObject.Remove(tw.obj);
        running.Remove(tw);
    }

    protected internal override void SceneUnloaded()
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].obj.IsDestroyed) { byObject.Remove(running[i].obj); running.RemoveAt(i); }
    }

    // Tweens run in scaled time, so a paused game holds a door mid-swing.
    protected internal override void Frame(float dt)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var tw = running[i];
            if (tw.obj.IsDestroyed) { byObject.Remove(tw.obj); running.RemoveAt(i); continue; }
            tw.elapsed += dt;
            if (tw.elapsed >= tw.duration) { Finish(tw); continue; }
            float k = Apply(tw.ease, tw.elapsed / tw.duration);
            tw.obj.Transform.Rotation = Quaternion.Slerp(tw.from, tw.to, k);
        }
    }

    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InOutSine => 0.5f - 0.5f * MathF.Cos(MathF.PI * t),
            Ease.OutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
            _ => t,
        };
    }
}
