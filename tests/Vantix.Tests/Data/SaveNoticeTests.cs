using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Tests.Data;

/// <summary>The real game over a real preferences file that cannot (or can) be written.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private HeadlessHost Launch()
    {
        var host = new HeadlessHost(1, dataFolder: _folder, persistentPreferences: true);
        host.Register(GameScenes.Definitions);
        host.Boot();
        host.RunFrames(3);
        return host;
    }

    private static UiText? ShownNotice(HeadlessHost host)
    {
        var notice = host.Engine.FindObjectByName("SaveNotice");
        return notice is { IsAlive: true } && notice.ActiveInHierarchy
            ? notice.Transform.Find("SaveNoticeText")?.GameObject.GetComponent<UiText>()
            : null;
    }

    [Fact]
    public void When_the_preferences_cannot_be_written_every_screen_tells_the_player_progress_is_not_being_saved()
    {
        // A folder where the preferences file goes: nothing can be renamed over it.
        Directory.CreateDirectory(Path.Combine(_folder, "preferences.json"));
        using var host = Launch();
        Assert.Null(ShownNotice(host));

        host.Engine.FindObjectOfType<DataController>()!.SavePlayerName("ACE");
        // Saved at the end of this frame; the notice follows in the next.
        host.RunFrames(2);
        var label = ShownNotice(host);
        Assert.NotNull(label);
        Assert.Equal("Progress is not being saved: the save file can't be written.", label.Text);
        Assert.True(host.Engine.Preferences.SaveFailing);

        // It follows the player to the other screens, and the log has the failure once, not once a frame.
        host.Engine.Scenes.Load("Stats");
        host.RunFrames(120);
        Assert.Equal("Stats", host.Engine.Scenes.CurrentName);
        Assert.NotNull(ShownNotice(host));
        Assert.Single(host.Log.Lines, l => l.StartsWith("Preferences could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_saves_shows_no_notice()
    {
        using var host = Launch();
        host.Engine.FindObjectOfType<DataController>()!.SavePlayerName("ACE");
        host.RunFrames(2);
        Assert.False(host.Engine.Preferences.SaveFailing);
        Assert.Null(ShownNotice(host));
        Assert.Contains("\"player_data\": \"ACE|0|\"", File.ReadAllText(Path.Combine(_folder, "preferences.json")));
    }
}
