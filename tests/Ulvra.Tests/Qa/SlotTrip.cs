using Ulvra.Game;

namespace Ulvra.Tests.Qa;

/// <summary>What the slot tests share: saving the running level into a slot and loading it again as
/// the menu's slot load does, and where a body's feet are.</summary>
static class SlotTrip
{
    /// <summary>Saves into <paramref name="slot"/>, loads GamePlay1 from it, lets it settle, and
    /// returns the loaded player.</summary>
    public static SceneObject SaveAndLoad(TestWorld w, int slot)
    {
        w.Find("SaveSlots").GetComponent<LoadSave>().PlayerSaved(slot);
        w.Step();
        var s = w.Engine.Store;
        s.SetInt(SaveKeys.Load, 1);
        s.SetInt(SaveKeys.SlotToLoad, slot);
        w.Load("GamePlay1");
        w.Run(1.5f);
        return w.Find("Player");
    }

    /// <summary>The height of the bottom of the player's controller.</summary>
    public static float Feet(SceneObject player)
    {
        var cc = player.GetComponent<CharacterController>();
        return player.Transform.Position.Y + cc.center.Y - MathF.Max(cc.height, 2f * cc.radius) * 0.5f;
    }
}
