namespace Vantix.Desktop.Tests;

/// <summary>
/// A test that needs a real window. Without a display it is skipped with the reason, unless
/// VANTIX_REQUIRE_WINDOW=1 (CI sets it after starting Xvfb), in which case it runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayPresent && !WindowRequired)
        {
            Skip = "No display: DISPLAY is not set (run under Xvfb, or set VANTIX_REQUIRE_WINDOW=1 to make this a failure)";
        }
    }

    public static bool WindowRequired => Environment.GetEnvironmentVariable("VANTIX_REQUIRE_WINDOW") == "1";

    public static bool DisplayPresent =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>A table of cases that each open a window: skipped, or failed, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.DisplayPresent && !WindowFactAttribute.WindowRequired)
        {
            Skip = "No display: DISPLAY is not set (run under Xvfb, or set VANTIX_REQUIRE_WINDOW=1 to make this a failure)";
        }
    }
}
