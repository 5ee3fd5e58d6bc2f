using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The title screen: new game (with a confirmation when it would discard progress), continue from
/// the last checkpoint, quit, and the game's store page.
/// </summary>
public sealed class UI : Component
{
    public SceneObject continueBtn;
    public SceneObject sureToContinuePanel;
    /// <summary>The store package identifier of the rate link.</summary>
    public string storePackage = "";

    protected override void OnStart()
    {
        int check = Store.GetInt(SaveKeys.PrefCheck);
        if (check == 1) continueBtn.SetActive(true);
        if (check == 0) continueBtn.SetActive(false);
    }

    /// <summary>New game; <paramref name="panel"/> is shown when there is no progress to lose.</summary>
    public void OnNewGame(SceneObject panel)
    {
        // The ad manager lives in its own scene file; a title without one goes on without the panel.
        var ads = AdEmpty.Instance;
        if (ads && ads.Engine == Engine && ads.Loading2 != null) ads.Input(ads.Loading2);
        if (Store.GetInt(SaveKeys.PrefCheck) == 1) sureToContinuePanel.SetActive(true);
        if (Store.GetInt(SaveKeys.PrefCheck) == 0) panel?.SetActive(true);
    }

    /// <summary>Confirms a new game: the level starts on an empty store (the load applies after
    /// this frame's writes are committed).</summary>
    public void OnTipsContinue(SceneObject panel)
    {
        Scenes.Load(1);
        Store.DeleteAll();
        panel?.SetActive(false);
    }

    public void OnMMContinue() => Scenes.Load(1);

    public void OnQuit() => Engine.Quit();

    public void RateUs() => Screen.OpenLink("market://details?id=" + storePackage);
}
