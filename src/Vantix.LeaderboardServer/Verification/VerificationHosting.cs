using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Storage;
using Vantix.Verification;

namespace Vantix.LeaderboardServer.Verification;

/// <summary>How the replay queue, its calls and its worker join a server, and the worker-only process.</summary>
internal static class VerificationHosting
{
    public const string VerifyOnlyArgument = "--verify-only";

    public static void AddServices(IServiceCollection services, LeaderboardServerOptions options, bool httpCalls)
    {
        services.AddSingleton(provider => new ReplayQueue(provider.GetRequiredService<SqlDialect>(), options.TimeProvider));
        // Marks and rejections made by other processes reach this one's boards with their peer
        // refresh, which reads the replays' states changed since its last read.
        if (httpCalls) services.AddSingleton<ReplayApi>();
        if (!options.Verification.Enabled) return;
        services.AddSingleton(provider =>
        {
            var store = provider.GetRequiredService<LeaderboardStore>();
            // A worker without HTTP holds no boards: it only tells the servers, whose copies catch up.
            return new VerificationWorker(provider.GetRequiredService<ReplayQueue>(), options.Verification,
                provider.GetRequiredService<ILogger<VerificationWorker>>(), async (job, state, cancellationToken) =>
                {
                    if (httpCalls && state == ReplayState.Verified) store.Verified.Add(job.EntryId);
                    if (httpCalls && state == ReplayState.Rejected) store.Boards.Remove(job.Board, [job.EntryId]);
                    await store.SignalPeersAsync(job.Board, cancellationToken);
                });
        });
        services.AddHostedService(provider => provider.GetRequiredService<VerificationWorker>());
    }

    /// <summary>After the scores' schema and before the boards load: the queue's table, and rejected entries kept off the boards.</summary>
    public static async Task PrepareAsync(IServiceProvider services, LeaderboardServerOptions options, CancellationToken cancellationToken)
    {
        var queue = services.GetRequiredService<ReplayQueue>();
        await queue.CreateAsync(cancellationToken);
        var store = services.GetRequiredService<LeaderboardStore>();
        store.HidesRejected = true;
        foreach (var id in await queue.VerifiedSinceAsync(0, cancellationToken)) store.Verified.Add(id);
        if (!options.Verification.Enabled)
        {
            services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(VerificationWorker))
                .LogInformation("Replay verification is off in this process (build {Build}); uploads wait for a worker", ReplayVerifier.Build);
        }
    }

    /// <summary>
    /// A worker that serves no HTTP: the same settings and database as the servers, and only the
    /// verification queue. Returns the exit code.
    /// </summary>
    public static async Task<int> RunWorkerOnlyAsync(string[] args)
    {
        var builder = Host.CreateApplicationBuilder(args.Where(arg => arg != VerifyOnlyArgument).ToArray());
        var options = LeaderboardServerOptions.FromConfiguration(builder.Configuration);
        options.Verification.Enabled = true;
        try
        {
            options.ValidateStorage();
            options.Verification.Validate();
        }
        catch (LeaderboardConfigurationException error)
        {
            await Console.Error.WriteLineAsync("Verification worker not started: " + error.Message);
            return 2;
        }
        AddWorkerServices(builder.Services, options);
        using var host = builder.Build();
        try
        {
            await PrepareWorkerAsync(host.Services, options, CancellationToken.None);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            await Console.Error.WriteLineAsync("Verification worker not started: " + error.Message);
            return 2;
        }
        await host.RunAsync();
        return 0;
    }

    public static void AddWorkerServices(IServiceCollection services, LeaderboardServerOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton<SqlDialect>(_ => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteDialect(options.DatabasePath!, options.SqliteConnectionSettings)
            : new PostgresDialect(options.PostgresConnectionString));
        services.AddSingleton(provider => new LeaderboardStore(provider.GetRequiredService<SqlDialect>(), options.TimeProvider, null,
            TimeSpan.FromDays(options.WeeklyDays), options.IdempotencyMaxKeys, provider.GetRequiredService<ILoggerFactory>().CreateLogger<LeaderboardStore>()));
        AddServices(services, options, httpCalls: false);
    }

    public static async Task PrepareWorkerAsync(IServiceProvider services, LeaderboardServerOptions options, CancellationToken cancellationToken)
    {
        await services.GetRequiredService<LeaderboardStore>().MigrateAsync(cancellationToken);
        await PrepareAsync(services, options, cancellationToken);
    }
}
