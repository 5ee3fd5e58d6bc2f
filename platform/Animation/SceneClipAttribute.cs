namespace Ulvra.Platform;

/// <summary>Marks a text field of a component that names a clip of a <see cref="LegacyAnimation"/>:
/// the one held in the field named <see cref="AnimationField"/> of the same component when it is set
/// (the name must be one of its listed clips), else any clip under resources/clips. A scene that sets
/// it to a name neither knows is refused at load, with the place.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneClipAttribute : Attribute
{
    public string AnimationField { get; }
    public SceneClipAttribute(string animationField = null) { AnimationField = animationField; }
}
