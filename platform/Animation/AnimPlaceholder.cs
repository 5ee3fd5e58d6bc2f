/*
 * Stores boolean animator parameters and applies a rotation tween's target at once; clip playback,
 * state changes, stopping and cancelling do nothing.
 */
using System.Numerics;

namespace Ulvra.Platform;

// Placeholder behaviour until animators, clips and tweens land. Replace this file.

public sealed partial class Animator
{
    readonly Dictionary<string, bool> parameters = new();
    void SetBoolCore(string n, bool v) => parameters[n] = v;
    /// <summary>
    /// An unset name reads false without being added, so HasParameterCore stays false for it.
    /// </summary>
    bool GetBoolCore(string n) => parameters.TryGetValue(n, out var v) && v;
    bool HasParameterCore(string n) => parameters.ContainsKey(n);
    string GetCurrentState() => "";
    void PlayCore(string s) { }
}

public sealed partial class LegacyAnimation
{
    void PlayCore(string c) { }
    void StopCore() { }
    bool IsPlayingCore(string c) => false;
}

public sealed partial class TweenSystem
{
    /// <summary>
    /// Duration and ease go unused; the target angles are set before returning.
    /// </summary>
    void RotateToCore(SceneObject o, Vector3 e, float d, Ease ease) => o.Transform.EulerAngles = e;
    bool IsTweeningCore(SceneObject o) => false;
    void CancelCore(SceneObject o) { }
}
