using Vantix.TestSupport;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Vantix.Desktop.Tests;

/// <summary>
/// A test that needs a real window, and with <see cref="Tool"/> a program to drive it. Without a
/// display, or without the program, it is skipped with the reason (printed once per run), unless
/// VANTIX_REQUIRE_WINDOW=1 (CI sets it after starting Xvfb), in which case it runs and fails.
/// </summary>
[XunitTestCaseDiscoverer("Vantix.Desktop.Tests.WindowFactDiscoverer", "Vantix.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>A program the test runs on the display (found on PATH), e.g. xdotool.</summary>
    public string? Tool { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? SkipReason(Tool);
        set => base.Skip = value;
    }

    /// <summary>Why a window test cannot run here, or null when it can (or must).</summary>
    public static string? SkipReason(string? tool)
    {
        if (WindowRequired)
        {
            return null;
        }
        if (!DisplayPresent)
        {
            return "No display: DISPLAY is not set (run under Xvfb, or set VANTIX_REQUIRE_WINDOW=1 to make this a failure)";
        }
        if (tool != null && !OnPath(tool))
        {
            return tool + " is not installed (apt-get install " + tool + "; VANTIX_REQUIRE_WINDOW=1 makes this a failure)";
        }
        return null;
    }

    public static bool WindowRequired => Environment.GetEnvironmentVariable("VANTIX_REQUIRE_WINDOW") == "1";

    public static bool DisplayPresent =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}

/// <summary>Finds window tests as facts, and names each skip reason once in the run's output.</summary>
public sealed class WindowFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (factAttribute.GetNamedArgument<string>("Skip") is { } reason)
        {
            SkipNotice.Once(DiagnosticMessageSink, reason);
        }
        return base.CreateTestCase(discoveryOptions, testMethod, factAttribute);
    }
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
