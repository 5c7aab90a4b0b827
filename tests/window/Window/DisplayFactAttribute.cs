using BuildSite.Engine.Window;

namespace BuildSite.Window.Tests.Window;

/// <summary>A test that opens the window: reported as skipped, not passed, when there is no display (CI runs it under Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowHost.HasDisplay()) Skip = "needs a display: DISPLAY and WAYLAND_DISPLAY are unset";
    }
}
