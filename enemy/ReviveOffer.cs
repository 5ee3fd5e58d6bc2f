using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Shows the in-place revive offer a moment after Ulvra catches the player, so the scare lands
/// first and the choice comes while the death screen is still on its way; the death screen and the
/// revive take the offer away again (their handlers hide it). Nothing in the game's handlers shows
/// the offer, so the level says when, with this.
/// </summary>
public sealed class ReviveOffer : Component
{
    public FirstPersonController motor;
    public SceneObject offer;
    public SceneObject deathScreen;
    /// <summary>Seconds of game time from the catch to the offer.</summary>
    public float delay = 1.5f;

    bool wasCaught;

    protected override void OnFrame()
    {
        bool caught = motor.isCaught;
        if (caught && !wasCaught) Schedule(nameof(ShowOffer), delay);
        wasCaught = caught;
    }

    public void ShowOffer()
    {
        // Too late once she has let go of the player or the death screen is up.
        if (!motor.isCaught || deathScreen.ActiveSelf) return;
        offer.SetActive(true);
    }
}
