using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// The motor's cursor lock: with <see cref="lockCursor"/> on, the cursor is held and hidden while
/// playing, and Escape lets it go until the next click. It turns nothing; looking is the swipe's.
/// </summary>
public sealed class MouseLook
{
    public bool lockCursor;

    Transform character, camera;
    bool cursorIsLocked = true;

    public void Init(Transform character, Transform camera)
    {
        this.character = character;
        this.camera = camera;
    }

    public void UpdateCursorLock(Screen screen, Input input)
    {
        if (!lockCursor) return;
        if (input.GetKeyDown(Key.Escape)) cursorIsLocked = false;
        else if (input.GetMouseButtonDown(MouseButton.Left)) cursorIsLocked = true;
        screen.CursorLocked = cursorIsLocked;
        screen.CursorVisible = !cursorIsLocked;
    }
}
