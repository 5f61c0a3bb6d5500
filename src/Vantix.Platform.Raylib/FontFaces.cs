using System.Diagnostics;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The font files the text is drawn with: a regular face and, where the system has them, bold,
/// italic and bold italic faces of the same family. Missing faces are made up from the regular one
/// (slanted or emboldened); with no file at all the backend's built-in font is used.
/// </summary>
public sealed record FontFaces(string? Regular, string? Bold, string? Italic, string? BoldItalic)
{
    public static readonly FontFaces None = new(null, null, null, null);

    /// <summary>The font setting that asks for the backend's built-in font on purpose.</summary>
    public const string BuiltIn = "builtin";

    private static readonly string[] UsualPlaces =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>
    /// The faces to use: <paramref name="configured"/> (a file named by a setting) if it exists
    /// ("builtin" picks the built-in font), else what fontconfig suggests for "sans", else the usual
    /// install places.
    /// </summary>
    public static FontFaces Find(string? configured, DevLog log)
    {
        if (string.Equals(configured, BuiltIn, StringComparison.OrdinalIgnoreCase))
        {
            return None;
        }
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured))
            {
                return new FontFaces(Path.GetFullPath(configured), null, null, null);
            }
            log.Warn($"Font {configured} not found; looking for a system font");
        }
        // One fc-match process per question, asked side by side: one after another they would take
        // several times as long, and the window may be open sooner.
        var book = Task.Run(() => FcMatch("sans:style=Book"));
        var bold = Task.Run(() => FcMatch("sans:bold"));
        var italic = Task.Run(() => FcMatch("sans:italic"));
        var boldItalic = Task.Run(() => FcMatch("sans:bold:italic"));
        var regular = book.GetAwaiter().GetResult() ?? FcMatch("sans");
        if (regular != null)
        {
            string? Styled(Task<string?> answer)
            {
                var file = answer.GetAwaiter().GetResult();
                // fontconfig always answers; an answer that is the regular file means the family lacks that face.
                return file != null && file != regular ? file : null;
            }
            return new FontFaces(regular, Styled(bold), Styled(italic), Styled(boldItalic));
        }
        Task.WaitAll(bold, italic, boldItalic);
        foreach (var path in UsualPlaces)
        {
            if (File.Exists(path))
            {
                return new FontFaces(path, Sibling(path, "Bold"), Sibling(path, "Oblique") ?? Sibling(path, "Italic"), Sibling(path, "BoldOblique") ?? Sibling(path, "BoldItalic"));
            }
        }
        return None;
    }

    private static string? Sibling(string regular, string style)
    {
        var dir = Path.GetDirectoryName(regular)!;
        var name = Path.GetFileNameWithoutExtension(regular);
        var baseName = name.EndsWith("-Regular", StringComparison.Ordinal) ? name[..^"-Regular".Length] : name;
        var candidate = Path.Combine(dir, $"{baseName}-{style}{Path.GetExtension(regular)}");
        return File.Exists(candidate) ? candidate : null;
    }

    /// <summary>The file fontconfig picks for a pattern, or null without fontconfig (or with no TrueType answer).</summary>
    internal static string? FcMatch(string pattern)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("--format=%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null)
            {
                return null;
            }
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            var usable = process.ExitCode == 0 && output.Length > 0 && File.Exists(output)
                && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
            return usable ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
