using System.Buffers.Text;
using Vantix.Content;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Replays;

namespace Vantix.Leaderboard;

/// <summary>
/// A board row whose replay the leaderboard verified gets a green mark beside its rank and a WATCH
/// button, which downloads that replay and plays it in the replay player; leaving the player
/// returns to the board as it was. One download at a time; a failed one is logged and the button
/// says so.
/// </summary>
public sealed class VerifiedReplays : Component
{
    public static readonly Color MarkColor = new(0.35f, 0.95f, 0.5f, 1f);

    private HttpRequest? _request;
    private UiButton? _button;

    public bool Downloading => _request != null;

    /// <summary>Marks a row of <paramref name="entry"/> (0: not verified, no mark).</summary>
    public static void Mark(GameObject row, UiText? name, long entry)
    {
        if (entry <= 0)
        {
            return;
        }
        // The name gives room: it ends before the button (the longest names ellipsize).
        name?.Place(0f, 0.5f, 116f, 0f, 104f, ScoreBoard.RowHeight, 0f, 0.5f);
        var mark = SceneParts.Image(row, "VerifiedMark", null, MarkColor, corner: 5f);
        mark.Place(0f, 0.5f, 100f, 0f, 10f, 10f, 0f, 0.5f);
        UiButton? button = null;
        button = SceneParts.Button(row, "WatchButton", "WATCH", () => For(row.Engine).Watch(entry, button), fontSize: 16f);
        button.Place(0f, 0.5f, 224f, 0f, 76f, 30f, 0f, 0.5f);
    }

    private static VerifiedReplays For(Engine engine) =>
        engine.FindObjectOfType<VerifiedReplays>() ?? engine.CreateObject(nameof(VerifiedReplays)).AddComponent<VerifiedReplays>();

    public void Watch(long entry, UiButton? button)
    {
        if (_request != null)
        {
            return;
        }
        var address = LeaderboardAddress.Of(Engine);
        var data = FindObjectOfType<DataController>();
        var key = data?.device_key is { Length: > 0 } own ? own : BuildSettings.Of(Engine).DeviceKey;
        if (!address.IsKnown || address.BaseUrl.Length == 0)
        {
            return;
        }
        _button = button;
        SetButton("...");
        _request = Engine.Http.Get(address.BaseUrl + "v1/corvane/replays/" + entry.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/base64?api_key=" + key);
    }

    public override void OnUpdate()
    {
        if (_request is not { IsDone: true } request)
        {
            return;
        }
        _request = null;
        if (request.IsNetworkError || request.StatusCode != 200)
        {
            Engine.Log.Write("Verified replay could not be downloaded (" + GameMath.IntText(request.StatusCode) + " " + request.Error + ")");
            SetButton("FAILED");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = Base64Url.DecodeFromChars(request.Text.Trim());
        }
        catch (FormatException)
        {
            Engine.Log.Write("Verified replay could not be read: the reply is not base64url");
            SetButton("FAILED");
            return;
        }
        string? problem = "it is too large";
        if (bytes.Length > ReplayFile.MaxFileBytes || ReplayFile.Read(bytes, out problem) is not { } file)
        {
            Engine.Log.Write("Verified replay cannot be played: " + problem);
            SetButton("FAILED");
            return;
        }
        SetButton("WATCH");
        ReplayWatch.Begin(Engine, file);
    }

    private void SetButton(string text)
    {
        if (_button?.GameObject.Transform.Find("Text")?.GameObject.GetComponent<UiText>() is { } label)
        {
            label.Text = text;
        }
    }
}
