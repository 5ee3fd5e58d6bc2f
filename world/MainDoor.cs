using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The front door: two locks, a plank and a chain. Each obstacle has an unlock operation (hides the
/// used item and the obstacle) and a set operation (moves the progress bar); the unlock buttons
/// call both. The door polls its flags every fixed step and opens once all four are cleared.
/// </summary>
public sealed class MainDoor : Component
{
    public SceneObject key;
    public SceneObject silverKey;
    public SceneObject hammerKey;
    public SceneObject axeKey;
    public Slider progressBar;
    Animator mainDoorAnim;
    public AdNetworkScript ads;
    /// <summary>Set in the scene to open the door without the game-end panel and its ad.</summary>
    public bool gameEndPannel;
    public SceneObject gameEndPanel;
    public bool isPlankUnlocked;
    public bool isLock1Unlocked;
    public bool isLock2Unlocked;
    public bool isChainUnlocked;

    protected override void OnStart()
    {
        mainDoorAnim = GetComponent<Animator>();
    }

    protected override void OnFixedStep()
    {
        if (!isPlankUnlocked || !isLock1Unlocked || !isLock2Unlocked || !isChainUnlocked) return;
        // Set again every step on purpose: the controller keeps the opening state while it holds.
        mainDoorAnim.SetBool("isUnlocked", true);
        if (!gameEndPannel && !gameEndPanel.ActiveSelf)
        {
            gameEndPanel.SetActive(true);
            ads.ShowInterstitialFacebook();
        }
    }

    public void UnlockLock1(SceneObject obj)
    {
        key.SetActive(false);
        obj.SetActive(false);
        isLock1Unlocked = true;
    }

    public void UnlockLock2(SceneObject obj1)
    {
        silverKey.SetActive(false);
        obj1.SetActive(false);
        isLock2Unlocked = true;
    }

    public void UnlockPlank(SceneObject obj2)
    {
        isPlankUnlocked = true;
        hammerKey.SetActive(false);
        obj2.SetActive(false);
    }

    public void UnlockChain(SceneObject obj3)
    {
        axeKey.SetActive(false);
        obj3.SetActive(false);
        isChainUnlocked = true;
    }

    // Each obstacle moves the bar once: an unlock button that lingers after its obstacle is gone
    // must not move it again. The unlock operation sets the flag first, so the count is kept apart.
    bool lock1Counted, lock2Counted, plankCounted, chainCounted;

    public void setLock1() { isLock1Unlocked = true; Count(ref lock1Counted); }
    public void setLock2() { isLock2Unlocked = true; Count(ref lock2Counted); }
    public void setPlank() { isPlankUnlocked = true; Count(ref plankCounted); }
    public void setChain() { isChainUnlocked = true; Count(ref chainCounted); }

    void Count(ref bool counted)
    {
        if (counted) return;
        counted = true;
        progressBar.value += 1f;
    }
}
