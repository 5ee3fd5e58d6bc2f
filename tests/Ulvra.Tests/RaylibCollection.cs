namespace Ulvra.Tests;

/// <summary>Tests that call into the native window and image library run one class at a time:
/// the library keeps global state and is not written for threads.</summary>
[CollectionDefinition("Raylib")]
public sealed class RaylibCollection { }
