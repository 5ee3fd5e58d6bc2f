using Ulvra.Desktop;

namespace Ulvra.Tests.Desktop;

/// <summary>The mouse seen as touch 0, with the window's top-left pixels turned into screen pixels from the bottom left.</summary>
public sealed class InputMappingTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 720f)]
    [InlineData(100f, 700f, 100f, 20f)]
    [InlineData(1279f, 719f, 1279f, 1f)]
    public void WindowPositionsBecomeBottomLeftPositions(float wx, float wy, float sx, float sy)
        => Assert.Equal(new Vector2(sx, sy), DesktopHost.MouseToScreen(new Vector2(wx, wy), 720));

    [Fact]
    public void DraggingTheMouseMovesTouchZeroUpWhenTheWindowYShrinks()
    {
        using var w = new TestWorld();
        w.Input.SetMousePosition(DesktopHost.MouseToScreen(new Vector2(200, 600), 720));
        w.Input.SetMouseButton(MouseButton.Left, true);
        Touch t = default;
        // Touches are read at the end of the frame: the next frame's start clears their deltas.
        w.Engine.AtEndOfFrame(() => t = w.Input.GetTouch(0));
        w.Step();
        Assert.Equal((TouchPhase.Began, new Vector2(200, 120)), (t.phase, t.position));

        // The window's y falls by 50: the finger goes up the screen.
        w.Input.SetMousePosition(DesktopHost.MouseToScreen(new Vector2(230, 550), 720));
        w.Input.AddMouseDelta(DesktopHost.DeltaToScreen(new Vector2(30, -50)));
        var delta = Vector2.Zero;
        w.Engine.AtEndOfFrame(() => { t = w.Input.GetTouch(0); delta = w.Input.MouseDelta; });
        w.Step();
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 50)), (t.phase, t.deltaPosition));
        Assert.Equal(new Vector2(30, 50), delta);
    }

    [Fact]
    public void WithoutADeviceTheAudioDeviceIsNotSetAndOneMessageSaysSo()
    {
        using var w = new TestWorld();
        var device = RaylibAudioDevice.TryOpen(w.Engine, () => false);
        Assert.Null(device);
        Assert.Null(w.Engine.Audio.Device);
        Assert.Equal(1, w.Log.Lines.Count(l => l.Contains(RaylibAudioDevice.NoDeviceMessage)));
    }
}
