using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Lets a button binding hide a scene object: bindings call operations of components, and showing or
/// hiding belongs to the object itself. The bedroom padlock uses it to come off with its door.
/// </summary>
public sealed class Hideable : Component
{
    public void Hide() => SceneObject.SetActive(false);
}
