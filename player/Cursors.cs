using System.Reflection;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Hides the mouse cursor in play and shows it while the menu that Escape opens is up.</summary>
public sealed class Cursors : Component
{
    // The pause menu; its canvas object is read through the menu's "MenuCanvas" field.
    public Component _OnMenu;

    FieldInfo menuCanvasField;

    protected override void OnStart()
    {
        Screen.CursorVisible = false;
    }

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        var canvas = MenuCanvas();
        // The menu comes from another scene file; with none wired Escape leaves the cursor alone.
        if (canvas == null) return;
        // Read before the menu toggles its canvas this frame: closed now means it is opening.
        if (!canvas.ActiveInHierarchy) Screen.CursorVisible = true;
        if (canvas.ActiveInHierarchy) Screen.CursorVisible = false;
    }

    SceneObject MenuCanvas()
    {
        if (_OnMenu == null) return null;
        menuCanvasField ??= _OnMenu.GetType().GetField("MenuCanvas", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return menuCanvasField?.GetValue(_OnMenu) as SceneObject;
    }
}
