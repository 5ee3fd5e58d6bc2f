using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>The basement door, held by a code panel; its animator opens it on "hasCode".</summary>
public sealed class BasementDoor : Component
{
    Animator BaseAnim;
    public SceneObject fileKey;
    public Slider progressBar;
    public bool isPannelUnlocked;

    protected override void OnStart()
    {
        BaseAnim = GetComponent<Animator>();
    }

    protected override void OnFixedStep()
    {
        if (isPannelUnlocked) BaseAnim.SetBool("hasCode", true);
    }

    /// <summary>Only puts the code file away; the panel is solved by setpannel.</summary>
    public void UnlockPannel(SceneObject obj)
    {
        fileKey.SetActive(false);
    }

    public void setpannel()
    {
        // Done once: a lingering panel button must not refill a bar a checkpoint has emptied since.
        if (isPannelUnlocked) return;
        isPannelUnlocked = true;
        progressBar.value = 4f;
    }
}
