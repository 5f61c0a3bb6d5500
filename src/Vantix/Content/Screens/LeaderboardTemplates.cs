using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Content.Screens;

/// <summary>
/// The leaderboard's look: one row (rank, name, score, waves) and the panel that holds the rows,
/// the loading and error label and the retry button. The finish and stats screens call
/// <see cref="AddPanel"/>; the row's values sit in the table below.
/// </summary>
public static class LeaderboardTemplates
{
    public const string RowName = "ScoreBoardRow";
    public const string ServiceName = "ScoreBoard";
    public const string RowsName = "ScoreBoardRows";
    public const string LoaderName = "ScoreBoardLoader";
    public const string RetryName = "ApiLoadRetry";

    public const float RowWidth = 620f;
    public const float RowHeight = ScoreBoard.RowHeight;
    public const float RowFontSize = 26f;

    /// <summary>
    /// One column of a row: its label's name, anchor side (0 left, 1 right), offset, width and
    /// alignment. The columns never overlap, so a cell that ellipsizes to its width stays out of the
    /// next (a name fits its 12 characters, a score the 11 of the lowest 32-bit number).
    /// </summary>
    public sealed record Column(string Name, string Caption, float Anchor, float X, float Width, TextAlign Align);

    public static readonly Column[] Columns =
    [
        new("PlayerRank", "RANK", 0f, 12f, 90f, TextAlign.Left),
        new("PlayerName", "NAME", 0f, 116f, 180f, TextAlign.Left),
        new("PlayerScore", "SCORE", 1f, -132f, 182f, TextAlign.Right),
        new("PlayerWaves", "WAVES", 1f, -12f, 110f, TextAlign.Right),
    ];

    /// <summary>Height of the column captions above the rows container.</summary>
    public const float HeaderHeight = 40f;

    /// <summary>
    /// A row tagged "UIRow", placed at the top centre of its container; the service moves each copy
    /// down to its line. Its labels are the direct children "PlayerRank", "PlayerName",
    /// "PlayerScore" and "PlayerWaves".
    /// </summary>
    public static readonly ObjectTemplate scoreBoardRow = new(RowName, root =>
    {
        root.Tag = ScoreBoard.RowTag;
        var rect = root.AddComponent<UiRect>();
        rect.Place(0.5f, 0f, 0f, 0f, RowWidth, RowHeight, 0.5f, 0f);
        foreach (var column in Columns)
        {
            var label = SceneParts.Text(root, column.Name, "", RowFontSize, column.Align, Color.White);
            // A reply's text is the server's (or anyone's): it never runs into the next column.
            label.Overflow = TextOverflow.Ellipsis;
            label.Place(column.Anchor, 0.5f, column.X, 0f, column.Width, RowHeight, column.Anchor, 0.5f);
        }
    });

    /// <summary>
    /// Lays out a ready leaderboard under <paramref name="uiParent"/>, in canvas units: a rectangle
    /// <paramref name="width"/> × <paramref name="height"/> whose top edge is <paramref name="y"/> below
    /// the parent's top and whose centre is <paramref name="x"/> off the parent's centre line. It holds
    /// column captions, the rows container (a row every 40 units, so about (height − 65) / 40 rows fit),
    /// the loader label and the retry button, all hidden but the captions until a request. The
    /// service and its web API client sit on a root object named "ScoreBoard", so they run (and the
    /// finish screen finds them) even while the page holding the rows is hidden.
    /// </summary>
    public static ScoreBoard AddPanel(GameObject uiParent, float x, float y, float width, float height)
    {
        var engine = uiParent.Engine;
        var service = engine.CreateObject(ServiceName);
        var api = service.AddComponent<Brackwell_API>();
        var board = service.AddComponent<ScoreBoard>();

        var panel = SceneParts.Rect(uiParent, "ScoreBoardPanel");
        panel.Place(0.5f, 0f, x, y, width, height, 0.5f, 0f);

        var header = SceneParts.Rect(panel.GameObject, "ScoreBoardHeader");
        header.Place(0.5f, 0f, 0f, 0f, RowWidth, HeaderHeight, 0.5f, 0f);
        foreach (var column in Columns)
        {
            var caption = SceneParts.Text(header.GameObject, column.Name, column.Caption, 22f, column.Align, SceneParts.Caption, bold: true);
            caption.Place(column.Anchor, 0.5f, column.X, 0f, column.Width, HeaderHeight, column.Anchor, 0.5f);
        }

        var rows = SceneParts.Rect(panel.GameObject, RowsName);
        rows.Place(0.5f, 0f, 0f, HeaderHeight, width, height - HeaderHeight, 0.5f, 0f);

        var loader = SceneParts.Text(panel.GameObject, LoaderName, ScoreBoard.LoadingText, 28f, TextAlign.Center, Color.White, bold: true);
        // Two lines' room: the messages that say what went wrong are longer than "Error loading.".
        loader.Wrap = true;
        loader.Place(0.5f, 0f, 0f, HeaderHeight + 120f, width - 40f, 84f);
        loader.GameObject.SetActive(false);

        var retry = ScreenKit.Button(panel.GameObject, RetryName, "RETRY", board.RetryApi, 0f, HeaderHeight + 220f, 260f, 72f, 26f);
        retry.GameObject.SetActive(false);

        board.brackwell_api = api;
        board.scoreBoardRow = scoreBoardRow;
        board.scoreBoardRows_parent = rows.Transform;
        board.scoreBoardLoader = loader;
        board.apiLoadRetry = retry;
        return board;
    }
}
