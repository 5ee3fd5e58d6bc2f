using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The wake-up intro. A new game ("PrefCheck" 0) puts the intro camera away at once and starts its
/// wake-up animation a frame later; a continued game (1) only puts it away. The start text shows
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
        if (Store.GetInt("PrefCheck") == 0)
        {
            Schedule("WakeUp", 0f);
            CamChange();
        }
        // Read again on purpose: any value but 0 and 1 leaves the intro objects as the scene has them.
        if (Store.GetInt("PrefCheck") == 1) CamChange();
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
