using Vantix.Leaderboard;
using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// The leaderboard through one launch of the desktop game. Its key is settled before the window
/// opens (the data store takes it when the first scene is laid out), while the local server, whose
/// web host takes a few hundred milliseconds of loading and starting, is started only once the first
/// frame is on screen. Until it runs, <see cref="Address"/> is pending: scenes lay out at once, and a
/// leaderboard request made meanwhile waits for the address rather than taking the leaderboard for off.
/// </summary>
internal sealed class LeaderboardLaunch : IAsyncDisposable
{
    private readonly LeaderboardPlan _plan;
    private readonly DevLog _log;
    private Task<LocalLeaderboard>? _start;

    public LeaderboardLaunch(LeaderboardPlan plan, DevLog log)
    {
        _plan = plan;
        _log = log;
        // A configured server's address (or none) is known at once.
        Address = plan.NeedsLocalServer ? new LeaderboardAddress() : new LeaderboardAddress(plan.BaseUrl);
    }

    /// <summary>The address the game reads as each request goes out; published from the worker that started the server.</summary>
    public LeaderboardAddress Address { get; }

    /// <summary>The API key the game sends: known before any server runs.</summary>
    public string ApiKey => _plan.ApiKey;

    /// <summary>Starts the local server in the background (a configured or an off leaderboard has none to start); later calls do nothing.</summary>
    public void Begin()
    {
        if (_start != null || !_plan.NeedsLocalServer)
        {
            return;
        }
        // On a worker: building the web host is slow synchronous work before its first await. A
        // server that fails to start publishes the empty address: the leaderboard is off.
        _start = Task.Run(async () =>
        {
            try
            {
                var board = await LocalLeaderboard.StartAsync(_plan, _log);
                Address.Publish(board.BaseUrl);
                return board;
            }
            finally
            {
                // Whatever happened, no request is left waiting (the first answer stands).
                Address.Publish("");
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        // A server still starting is waited for, so its database is closed cleanly too.
        if (_start != null)
        {
            await (await _start).DisposeAsync();
        }
    }
}
