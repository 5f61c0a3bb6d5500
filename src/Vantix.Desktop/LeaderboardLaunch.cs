using Vantix.Platform;

namespace Vantix.Desktop;

/// <summary>
/// The leaderboard through one launch of the desktop game. Its key is settled before the window
/// opens (the data store takes it when the first scene is laid out), while the local server, whose
/// web host takes a few hundred milliseconds of loading and starting, is started only once the first
/// frame is on screen. Its address is published when it runs. A scene laid out after the first
/// frame waits for that first (<see cref="Wrap"/>), so no screen ever takes a leaderboard that is
/// still starting for one that is off.
/// </summary>
internal sealed class LeaderboardLaunch : IAsyncDisposable
{
    private readonly LeaderboardPlan _plan;
    private readonly Action<string, string> _publish;
    private readonly DevLog _log;
    private Task<LocalLeaderboard>? _start;
    private LocalLeaderboard? _board;

    /// <param name="publish">Takes the leaderboard's address and key for the scenes to read; called on the game's thread.</param>
    public LeaderboardLaunch(LeaderboardPlan plan, Action<string, string> publish, DevLog log)
    {
        _plan = plan;
        _publish = publish;
        _log = log;
        // What is known already goes out at once: a configured server's address, the local key.
        publish(plan.BaseUrl, plan.ApiKey);
        if (!plan.NeedsLocalServer)
        {
            Settle();
        }
    }

    /// <summary>Starts the local server in the background (a configured or an off leaderboard has none to start); later calls do nothing.</summary>
    public void Begin()
    {
        // On a worker: building the web host is slow synchronous work before its first await.
        _start ??= _plan.NeedsLocalServer
            ? Task.Run(() => LocalLeaderboard.StartAsync(_plan, _log))
            : LocalLeaderboard.StartAsync(_plan, _log);
    }

    /// <summary>Waits until the server has started (starting it if nobody has) and publishes its address.</summary>
    public void Settle()
    {
        if (_board != null)
        {
            return;
        }
        Begin();
        _board = _start!.GetAwaiter().GetResult();
        _publish(_board.BaseUrl, _board.ApiKey);
    }

    /// <summary>The scene, laid out after the leaderboard has settled whenever <paramref name="mustSettle"/> says so.</summary>
    public SceneDefinition Wrap(SceneDefinition scene, Func<bool> mustSettle) =>
        new(scene.Name, engine =>
        {
            if (mustSettle())
            {
                Settle();
            }
            scene.Build(engine);
        });

    public async ValueTask DisposeAsync()
    {
        // A server still starting is waited for, so its database is closed cleanly too.
        var board = _board ?? (_start != null ? await _start : null);
        if (board != null)
        {
            await board.DisposeAsync();
        }
    }
}
