namespace Ulvra.Tests.Desktop;

/// <summary>A test that needs a window: skipped, with the reason, when no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowSession.DisplayAvailable)
            Skip = "No display (DISPLAY and WAYLAND_DISPLAY unset): run window tests under xvfb-run -a -s \"-screen 0 1280x720x24\"";
    }
}

/// <summary>A window theory, skipped in the same way.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowSession.DisplayAvailable)
            Skip = "No display (DISPLAY and WAYLAND_DISPLAY unset): run window tests under xvfb-run -a -s \"-screen 0 1280x720x24\"";
    }
}
