using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The wake-up intro. A new game ("PrefCheck" 0) puts the intro camera away at once and starts its
/// wake-up animation a frame later; a continued game (any other value) only puts it away. The start text shows
/// from 2 s to 8 s in both cases.
/// </summary>
public sealed class GameManager : Component
{
    public SceneObject player;
    public SceneObject animCam;
    public SceneObject startText;
    public Animator camAc;

    protected override void OnCreated()
    {
        if (Store.GetInt("PrefCheck") == 0) Schedule("WakeUp", 0f);
        // Any value but 0 is a passed checkpoint, as the player's placement reads it: a store
        // written by another version must not leave the intro camera over the view for good.
        CamChange();
    }

    public void CamChange()
    {
        animCam.SetActive(false);
        player.SetActive(true);
        Schedule("GoawayText", 2f);
    }

    public void WakeUp()
    {
        Log.Debug("In wakeup");
        Log.Debug("Invoke CamChange");
        camAc.SetBool("IsStart", true);
    }

    public void GoawayText()
    {
        startText.SetActive(true);
        Schedule("GoawayText1", 6f);
    }

    public void GoawayText1()
    {
        startText.SetActive(false);
    }
}
