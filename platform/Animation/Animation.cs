using System.Numerics;

namespace Ulvra.Platform;

/// <summary>Samples animators and legacy clips every frame.</summary>
public sealed partial class AnimationSystem : EngineSystem
{
}

/// <summary>A state machine of clips driven by named boolean parameters (case-sensitive).</summary>
public sealed partial class Animator : Component
{
    /// <summary>Resource path of the controller asset, e.g. "animators/ulvra.json".</summary>
    public string controller;
}

/// <summary>Legacy clips played by name.</summary>
public sealed partial class LegacyAnimation : Component
{
    /// <summary>Resource paths or names of the clips this object can play.</summary>
    public List<string> clips = new();
    /// <summary>The clip <see cref="Play()"/> plays (a name from <see cref="clips"/>).</summary>
    public string clip;
    /// <summary>Played when the object is enabled, if set.</summary>
    public string playOnEnable;
}

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InOutSine, OutCubic }

/// <summary>Rotates objects to world Euler angles over a duration.</summary>
public sealed partial class TweenSystem : EngineSystem
{
}
