using System.Collections;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Loads a scene by build index and shows a loading panel while it loads.</summary>
public sealed class LoadingScreen : Component
{
    public SceneObject loadingScreen;
    // Set in the scene for the panel's look; the load does not drive them.
    public Slider loadingbar;
    public Text progressText;

    public void LoadLevel(int sceneIndex) => StartRoutine(LoadAsync(sceneIndex));

    IEnumerator LoadAsync(int sceneIndex)
    {
        Scenes.LoadAsync(sceneIndex);
        loadingScreen.SetActive(true);
        yield return null;
    }
}
