/*
 * Checks two services around the game window: handing web addresses to the system's opener, and
 * finding font files. The opener tests inspect the start info that would be used, so no browser is
 * launched. The font test first asks what this machine has and derives its expectations from that.
 */
using Vantix.Platform;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

public sealed class DeviceServiceTests
{
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("vantix://deep/link")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    [InlineData("https://")]
    public void Only_web_addresses_are_handed_to_the_opener(string url)
    {
        Assert.Null(ExternalAddressOpener.StartInfoFor(url));
        var log = new DevLog(toStandardError: false);
        Assert.False(ExternalAddressOpener.Open(url, log));
    }

    [Fact]
    public void A_web_address_is_one_argument_to_the_opener_without_a_shell()
    {
        // The space must arrive escaped, and the ampersand and $(id) must stay inside the single
        // argument, as no shell parses it.
        var info = ExternalAddressOpener.StartInfoFor("https://vantix.example/a b?x=1&y=$(id)")!;
        Assert.False(info.UseShellExecute);
        Assert.Single(info.ArgumentList);
        Assert.StartsWith("https://vantix.example/", info.ArgumentList[0]);
        Assert.DoesNotContain(" ", info.ArgumentList[0]);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
        }
    }

    [Fact]
    public void A_named_font_file_is_used_and_a_missing_one_falls_back_to_the_system()
    {
        var log = new DevLog(toStandardError: false);
        var system = FontFaces.Find(null, log);
        if (system.Regular == null)
        {
            // No font on this machine: the built-in font is the answer, and it is never an error.
            Assert.Equal(FontFaces.None, system);
            return;
        }
        // The font just found serves as the named file, since its path is known to exist here.
        var named = FontFaces.Find(system.Regular, log);
        Assert.Equal(Path.GetFullPath(system.Regular), named.Regular);
        var missing = FontFaces.Find("/nonexistent/x.ttf", log);
        Assert.Equal(system.Regular, missing.Regular);
        Assert.Contains(log.Lines, l => l.Contains("/nonexistent/x.ttf not found"));
    }
}
