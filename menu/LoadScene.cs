using System.Collections;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Loads a level by name behind the loading view and stretches the bar with the load.</summary>
public sealed class LoadScene : Component
{
    /// <summary>The bar's width at a finished load, in reference pixels.</summary>
    public const float FullWidth = 722f;

    LoadOperation async;
    public bool isLoading;
    public string levelName = "";
    public Image lineBar;

    /// <summary>The load in progress, or null before the first.</summary>
    public LoadOperation Operation => async;

    protected override void OnFrame()
    {
        if (!isLoading || async == null || lineBar == null) return;
        var rect = lineBar.GetComponent<RectTransform>();
        if (rect != null) rect.sizeDelta = new System.Numerics.Vector2(async.Progress * FullWidth, rect.sizeDelta.Y);
    }

    /// <summary>Started by its name "_Start" from the menu, right after it sets <see cref="isLoading"/>.</summary>
    public IEnumerator _Start()
    {
        async = Scenes.LoadAsync(levelName);
        while (true)
        {
            if (async.IsDone)
            {
                isLoading = false;
                yield return async;
                yield break;
            }
            yield return null;
        }
    }
}
