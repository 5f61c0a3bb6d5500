using System.Diagnostics;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Opens an http or https address with the desktop's own opener. The address is passed as one
/// argument to the opener program, never through a shell, so nothing in it can run a command.
/// </summary>
public static class ExternalAddressOpener
{
    /// <summary>The opener program and its arguments for this system, or null where there is none.</summary>
    public static ProcessStartInfo? StartInfoFor(string url)
    {
        if (!ExternalAddress.IsAllowed(url))
        {
            return null;
        }
        var normalised = new Uri(url, UriKind.Absolute).AbsoluteUri;
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("explorer.exe");
        }
        else if (OperatingSystem.IsMacOS())
        {
            info = new ProcessStartInfo("open");
        }
        else
        {
            info = new ProcessStartInfo("xdg-open");
        }
        info.UseShellExecute = false;
        info.ArgumentList.Add(normalised);
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        return info;
    }

    public static bool Open(string url, DevLog log)
    {
        var info = StartInfoFor(url);
        if (info == null)
        {
            log.Warn("Refused to open a non-web address");
            return false;
        }
        try
        {
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warn($"Could not open {info.ArgumentList[0]}: {e.Message}");
            return false;
        }
    }
}
