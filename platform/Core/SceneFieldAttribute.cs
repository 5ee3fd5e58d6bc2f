namespace Ulvra.Platform;

/// <summary>Marks a non-public field that a scene file may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }
