using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>The switch into the next level: hides the old level's objects on entry; on the way out
/// shows the new ones, swaps the objective icons, empties the bar and ends itself.</summary>
public sealed class LevelEndTrigger : Component
{
    public List<SceneObject> deactivateObjs = new();
    public List<SceneObject> activateObjs = new();
    public Image bookimg;
    public Image silverkeyImg;
    public Image goldenkeyImg;
    public Image hammerImg;
    public Slider progressBar;

    /// <summary>Both halves of walking through, for a level started past this switch.</summary>
    public void Pass()
    {
        foreach (var o in deactivateObjs) o.SetActive(false);
        bookimg.Enabled = false;
        foreach (var o in activateObjs) o.SetActive(true);
        silverkeyImg.Enabled = true;
        goldenkeyImg.Enabled = true;
        hammerImg.Enabled = true;
        progressBar.value = 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        foreach (var o in deactivateObjs) o.SetActive(false);
        bookimg.Enabled = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        foreach (var o in activateObjs) o.SetActive(true);
        silverkeyImg.Enabled = true;
        goldenkeyImg.Enabled = true;
        hammerImg.Enabled = true;
        progressBar.value = 0f;
        SceneObject.SetActive(false);
    }
}
