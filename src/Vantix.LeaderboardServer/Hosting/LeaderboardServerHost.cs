using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using Vantix.LeaderboardServer.Api;
using Vantix.LeaderboardServer.Logging;
using Vantix.LeaderboardServer.Storage;

namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// Starts the leaderboard server: <see cref="StartAsync"/> inside another program (the desktop
/// game), <see cref="RunAsync"/> as its own program. Both build the same pipeline.
/// </summary>
public static class LeaderboardServerHost
{
    /// <summary>
    /// Starts a server in this process, by default on 127.0.0.1 with a free port. It reads no
    /// configuration files or environment variables: <paramref name="options"/> is all it uses.
    /// </summary>
    public static async Task<LeaderboardServerHandle> StartAsync(LeaderboardServerOptions options, CancellationToken cancellationToken = default)
    {
        options.Validate();
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LeaderboardServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(options.Urls ?? "http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        builder.Services.AddLogging(logging => options.ConfigureLogging?.Invoke(logging));
        // The host program owns the process's signals.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        AddServices(builder, options);

        var app = builder.Build();
        try
        {
            UsePipeline(app, options);
            await MigrateAsync(app, options, cancellationToken);
            if (options.FollowPeerSignal) app.Services.GetRequiredService<LeaderboardStore>().StartFollowingPeers();
            await app.StartAsync(cancellationToken);
            var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new LeaderboardServerHandle(app, BaseAddress(bound, options.PathBase));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The standalone program: ASP.NET's usual configuration (appsettings.json, environment,
    /// command line such as --urls) plus the "Leaderboard" section. Returns the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains(Verification.VerificationHosting.VerifyOnlyArgument)) return await Verification.VerificationHosting.RunWorkerOnlyAsync(args);
        // The program's own folder, not the working one: its appsettings.json is read wherever it is
        // started from (a service's working folder is its state folder).
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var options = LeaderboardServerOptions.FromConfiguration(builder.Configuration);
        try
        {
            options.Validate();
        }
        catch (LeaderboardConfigurationException error)
        {
            await Console.Error.WriteLineAsync("Leaderboard server not started: " + error.Message);
            return 2;
        }
        AddServices(builder, options);
        await using var app = builder.Build();
        UsePipeline(app, options);
        try
        {
            await MigrateAsync(app, options, CancellationToken.None);
            if (options.FollowPeerSignal) app.Services.GetRequiredService<LeaderboardStore>().StartFollowingPeers();
        }
        catch (LeaderboardStorageException error)
        {
            await Console.Error.WriteLineAsync("Leaderboard server not started: " + error.Message);
            return 2;
        }
        try
        {
            await app.StartAsync();
        }
        catch (IOException error)
        {
            // Kestrel's bind failures (a port in use, an address this host does not have) are
            // the operator's to mend, like bad storage: one line, not a crash with a stack trace.
            await Console.Error.WriteLineAsync("Leaderboard server not started: " + OneLine(error.Message));
            return 2;
        }
        await app.WaitForShutdownAsync();
        return 0;
    }

    private static void AddServices(WebApplicationBuilder builder, LeaderboardServerOptions options)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.AddServerHeader = false;
            // Idle connections cost a descriptor each; a game that comes back opens a new one.
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.KeepAliveSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Min(10, options.KeepAliveSeconds + 5));
            var caps = kestrel.ApplicationServices.GetRequiredService<ConnectionCaps>();
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => connection => caps.OnConnectionAsync(connection, next)));
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = options.MaxBodyBytes;
            form.MultipartBodyLengthLimit = options.MaxBodyBytes;
        });

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddMetrics();
        services.AddSingleton<LeaderboardMetrics>();
        AddMetricsExport(services, options.Metrics);
        services.AddSingleton(provider =>
        {
            var logger = provider.GetRequiredService<ILoggerFactory>().CreateLogger("Vantix.LeaderboardServer.Connections");
            var limit = ConnectionCaps.OpenFilesLimit();
            var total = ConnectionCaps.EffectiveTotal(options.MaxConnections, limit);
            if (total != options.MaxConnections)
                logger.LogWarning("At most {Total} connections at once: the process may open {Limit} files", total, limit);
            return new ConnectionCaps(total, options.MaxConnectionsPerAddress, options.TimeProvider, logger, provider.GetRequiredService<LeaderboardMetrics>());
        });
        services.AddSingleton<SqlDialect>(_ => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteDialect(options.DatabasePath!, options.SqliteConnectionSettings)
            : new PostgresDialect(options.PostgresConnectionString));
        services.AddSingleton(provider => new LeaderboardStore(
            provider.GetRequiredService<SqlDialect>(), options.TimeProvider,
            provider.GetRequiredService<SqlDialect>().SharedByInstances ? TimeSpan.FromMilliseconds(options.PeerRefreshMilliseconds) : null,
            TimeSpan.FromDays(options.WeeklyDays), options.IdempotencyMaxKeys,
            provider.GetRequiredService<ILoggerFactory>().CreateLogger<LeaderboardStore>(), provider.GetRequiredService<LeaderboardMetrics>()));
        services.AddSingleton(provider =>
        {
            var store = provider.GetRequiredService<LeaderboardStore>();
            return new ScoreWriter(store, options.MaxBatch, provider.GetRequiredService<SqlDialect>().Writers,
                provider.GetRequiredService<ILogger<ScoreWriter>>(), options.TimeProvider, () => ForgetOldKeys(store, options),
                provider.GetRequiredService<LeaderboardMetrics>());
        });
        services.AddSingleton(_ => new ApiKeyGate(options.ApiKeys));
        services.AddSingleton(provider => new RequestLimiter(options.RateLimits, provider.GetRequiredService<LeaderboardMetrics>()));
        services.AddSingleton<ApiGate>();
        services.AddSingleton<LeaderboardApi>();
        Verification.VerificationHosting.AddServices(services, options, httpCalls: true);
        WrapLoggerFactory(services, new LogRedactor(options.ApiKeys));
    }

    /// <summary>
    /// OpenTelemetry's metrics, when an exporter is chosen: the server's own, ASP.NET's (requests
    /// by route and status, connections), the runtime's and Npgsql's.
    /// </summary>
    private static void AddMetricsExport(IServiceCollection services, LeaderboardMetricsOptions metrics)
    {
        if (!metrics.Prometheus && !metrics.Otlp) return;
        services.AddOpenTelemetry().WithMetrics(builder =>
        {
            builder.AddMeter(LeaderboardMetrics.MeterName, "Npgsql")
                .AddAspNetCoreInstrumentation()
                .AddRuntimeInstrumentation();
            if (metrics.Prometheus) builder.AddPrometheusExporter();
            if (metrics.Otlp)
            {
                builder.AddOtlpExporter((exporter, reader) =>
                {
                    if (!string.IsNullOrWhiteSpace(metrics.OtlpEndpoint)) exporter.Endpoint = new Uri(metrics.OtlpEndpoint);
                    reader.PeriodicExportingMetricReaderOptions.ExportIntervalMilliseconds = metrics.OtlpIntervalSeconds * 1000;
                });
            }
        });
    }

    /// <summary>
    /// Replaces the logger factory by one that redacts API keys. ASP.NET logs request URLs (with
    /// the query string) itself, before any middleware of ours could step in.
    /// </summary>
    private static void WrapLoggerFactory(IServiceCollection services, LogRedactor redactor)
    {
        services.RemoveAll<ILoggerFactory>();
        // The inner factory takes its providers and filters from the container, so logging set up
        // by the host program or by configuration still applies; the last two services are
        // optional and may be null.
        services.AddSingleton<ILoggerFactory>(provider => new RedactingLoggerFactory(
            new LoggerFactory(
                provider.GetServices<ILoggerProvider>(),
                provider.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>(),
                provider.GetService<IOptions<LoggerFactoryOptions>>(),
                provider.GetService<IExternalScopeProvider>()),
            redactor));
    }

    private static void UsePipeline(WebApplication app, LeaderboardServerOptions options)
    {
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                // One proxy: the client is the last address it added, whatever the client wrote before it.
                ForwardLimit = 1,
            };
            // ASP.NET trusts loopback by default; only the configured proxies are trusted here.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in options.TrustedNetworks()) forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
        }
        if (!string.IsNullOrWhiteSpace(options.PathBase))
        {
            app.UsePathBase(NormalisePathBase(options.PathBase));
            // UsePathBase alone would also serve the same calls outside the prefix.
            app.Use((context, next) => context.Request.PathBase.HasValue ? next(context) : ApiReplies.NotFound.ExecuteAsync(context));
        }
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantix.LeaderboardServer");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception error) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                logger.LogError(error, "Request failed");
                context.Response.Clear();
                await ApiReplies.Internal.ExecuteAsync(context);
            }
        });
        var gate = app.Services.GetRequiredService<ApiGate>();
        app.Use((context, next) => gate.InvokeAsync(context, next));
        app.UseRouting();
        HealthEndpoints.Map(app);
        if (options.Metrics.Prometheus) app.MapPrometheusScrapingEndpoint(options.Metrics.ScrapePath);
        LeaderboardApi.Map(app);
    }

    /// <summary>
    /// Checks and migrates the storage and loads the boards. Any failure becomes one
    /// <see cref="LeaderboardStorageException"/> whose message names the storage and the cause.
    /// </summary>
    private static async Task MigrateAsync(WebApplication app, LeaderboardServerOptions options, CancellationToken cancellationToken)
    {
        string storage = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? "SQLite database " + options.DatabasePath
            : "PostgreSQL database";
        try
        {
            var store = app.Services.GetRequiredService<LeaderboardStore>();
            storage = store.Describe;
            await store.MigrateAsync(cancellationToken);
            await Verification.VerificationHosting.PrepareAsync(app.Services, options, cancellationToken);
            await Task.Run(() => ForgetOldKeys(store, options), cancellationToken);
            await store.Keys.LoadAsync(cancellationToken);
            await store.Boards.LoadAllAsync(cancellationToken);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            throw new LeaderboardStorageException(storage + ": " + Cause(error), error, error is StorageCheckException { Damaged: true });
        }
    }

    /// <summary>
    /// Passes the store a cut-off in Unix milliseconds, IdempotencyDays before now, with the most
    /// keys to keep; with 2 days it lies 172,800,000 ms back.
    /// </summary>
    private static void ForgetOldKeys(LeaderboardStore store, LeaderboardServerOptions options) =>
        store.ForgetKeyedPosts(options.TimeProvider.GetUtcNow().AddDays(-options.IdempotencyDays).ToUnixTimeMilliseconds(),
            options.IdempotencyMaxKeys);

    /// <summary>
    /// The cause in one line: our own checks say it in words; otherwise the innermost exception's
    /// message (a missing native library hides under a type initializer, for example).
    /// </summary>
    private static string Cause(Exception error)
    {
        var inner = error;
        while (inner is TypeInitializationException or System.Reflection.TargetInvocationException or AggregateException
               && inner.InnerException is not null)
            inner = inner.InnerException;
        var text = inner switch
        {
            StorageCheckException check => check.Message,
            // Its message goes on to list every path tried.
            DllNotFoundException missing => "the database driver's native library could not be loaded ("
                + missing.Message.Split(". ", 2)[0].TrimEnd('.') + ")",
            UnauthorizedAccessException denied => "no permission (" + denied.Message + ")",
            // SQLITE_READONLY and SQLITE_CANTOPEN: say what to look at.
            Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 8 } => "the file is read-only (" + inner.Message + ")",
            Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 14 } =>
                "the file, or its -wal and -shm files beside it, cannot be opened or made: check the folder's rights (" + inner.Message + ")",
            _ => inner.Message,
        };
        return OneLine(text);
    }

    private static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>
    /// "game", "/game" and "/game/" all become "/game", the form UsePathBase needs.
    /// </summary>
    private static string NormalisePathBase(string pathBase) => "/" + pathBase.Trim('/');

    private static Uri BaseAddress(string bound, string? pathBase)
    {
        var root = bound.TrimEnd('/');
        var prefix = string.IsNullOrWhiteSpace(pathBase) ? "" : NormalisePathBase(pathBase);
        return new Uri(root + prefix + "/");
    }
}
