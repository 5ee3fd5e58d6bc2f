namespace Ulvra.Platform;

/// <summary>Marks a text field of a component that names a sound of resources/audio: a scene that sets
/// it to a name the catalogue lacks is refused at load, with the place.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneSoundAttribute : Attribute { }
