using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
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
            await MigrateAsync(app, cancellationToken);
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
        var builder = WebApplication.CreateBuilder(args);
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
        await MigrateAsync(app, CancellationToken.None);
        await app.RunAsync();
        return 0;
    }

    private static void AddServices(WebApplicationBuilder builder, LeaderboardServerOptions options)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.AddServerHeader = false;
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
        services.AddSingleton<SqlDialect>(_ => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteDialect(options.DatabasePath!)
            : new PostgresDialect(options.PostgresConnectionString));
        services.AddSingleton(provider => new LeaderboardStore(
            provider.GetRequiredService<SqlDialect>(), options.TimeProvider,
            provider.GetRequiredService<SqlDialect>().SharedByInstances ? TimeSpan.FromMilliseconds(options.PeerRefreshMilliseconds) : null,
            TimeSpan.FromDays(options.WeeklyDays),
            provider.GetRequiredService<ILoggerFactory>().CreateLogger<LeaderboardStore>()));
        services.AddSingleton(provider => new ScoreWriter(
            provider.GetRequiredService<LeaderboardStore>(), options.MaxBatch, provider.GetRequiredService<SqlDialect>().Writers,
            provider.GetRequiredService<ILogger<ScoreWriter>>()));
        services.AddSingleton(_ => new ApiKeyGate(options.ApiKeys));
        services.AddSingleton(_ => new RequestLimiter(options.RateLimits));
        services.AddSingleton<ApiGate>();
        services.AddSingleton<LeaderboardApi>();
        WrapLoggerFactory(services, new LogRedactor(options.ApiKeys));
    }

    /// <summary>
    /// Replaces the logger factory by one that redacts API keys. ASP.NET logs request URLs (with
    /// the query string) itself, before any middleware of ours could step in.
    /// </summary>
    private static void WrapLoggerFactory(IServiceCollection services, LogRedactor redactor)
    {
        services.RemoveAll<ILoggerFactory>();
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
        LeaderboardApi.Map(app);
    }

    private static async Task MigrateAsync(WebApplication app, CancellationToken cancellationToken)
    {
        var store = app.Services.GetRequiredService<LeaderboardStore>();
        await store.MigrateAsync(cancellationToken);
        await store.Boards.LoadAllAsync(cancellationToken);
    }

    private static string NormalisePathBase(string pathBase) => "/" + pathBase.Trim('/');

    private static Uri BaseAddress(string bound, string? pathBase)
    {
        var root = bound.TrimEnd('/');
        var prefix = string.IsNullOrWhiteSpace(pathBase) ? "" : NormalisePathBase(pathBase);
        return new Uri(root + prefix + "/");
    }
}
