namespace Vantix.Benchmarks;

/// <summary>
/// Start-up, drawing and frame pacing measure the desktop build (window, atlases, swap timing).
/// Until that build is in the solution they report as skipped rather than print a number that was
/// never measured.
/// </summary>
internal static class DesktopBenches
{
    private const string NotAvailable = "desktop build not available";

    public static void StartUp(Report report) => report.Skipped("start-up", NotAvailable);

    public static void Drawing(Report report) => report.Skipped("drawing", NotAvailable);

    public static void Pacing(Report report) => report.Skipped("frame pacing", NotAvailable);
}
