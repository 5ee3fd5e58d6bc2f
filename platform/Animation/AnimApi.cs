using System.Numerics;

namespace Ulvra.Platform;

public sealed partial class Animator
{
    /// <summary>Sets a boolean parameter; an unknown name writes a warning line.</summary>
    public void SetBool(string name, bool value) => SetBoolCore(name, value);
    public bool GetBool(string name) => GetBoolCore(name);
    public bool HasParameter(string name) => HasParameterCore(name);
    /// <summary>Name of the state playing now.</summary>
    public string CurrentState => GetCurrentState();
    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state) => PlayCore(state);
}

public sealed partial class LegacyAnimation
{
    /// <summary>Plays a listed clip by name from its start; an unknown name writes a warning line.</summary>
    public void Play(string clip) => PlayCore(clip);
    /// <summary>Plays <see cref="clip"/> (or the first listed clip).</summary>
    public void Play() => PlayCore(null);
    public void Stop() => StopCore();
    /// <summary>Whether any clip is playing.</summary>
    public bool isPlaying => IsPlayingCore(null);
    public bool IsPlaying(string clip) => IsPlayingCore(clip);
}

public sealed partial class TweenSystem
{
    /// <summary>Rotates an object to world Euler angles over a duration. The same target on an object
    /// already turning there keeps the running tween; a new target replaces it from the current angle.</summary>
    public void RotateTo(SceneObject obj, Vector3 worldEuler, float duration, Ease ease = Ease.OutQuad) => RotateToCore(obj, worldEuler, duration, ease);
    public bool IsTweening(SceneObject obj) => IsTweeningCore(obj);
    public void Cancel(SceneObject obj) => CancelCore(obj);
}
