using System.Numerics;

namespace Ulvra.Platform;

// Placeholder behaviour until the UI layout and pointer routing land. Replace this file.

public sealed partial class UiSystem
{
    float ScaleCore(Canvas c) => 1f;
    UiRect ScreenRectCore(RectTransform r) => new(0, 0, 0, 0);
    SceneObject ElementAtCore(Vector2 p) => null;
    IReadOnlyList<Canvas> CanvasesCore() => Engine.FindComponents<Canvas>();
}
