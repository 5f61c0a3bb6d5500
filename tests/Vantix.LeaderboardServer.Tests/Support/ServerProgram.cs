using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// The standalone program as an operator runs it: its own process, configured through the
/// environment, with stdout and stderr collected.
/// </summary>
public sealed class ServerProgram : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private ServerProgram(Process process)
    {
        _process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The folder of the server's own build, beside the tests' output.</summary>
    public static string BuildFolder => AppContext.BaseDirectory;

    public static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";

    /// <summary>A port nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static ServerProgram Start(string workingFolder, IReadOnlyDictionary<string, string> environment,
        string? programFolder = null, params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost(), [Path.Combine(programFolder ?? BuildFolder, "Vantix.LeaderboardServer.dll"), .. arguments])
        {
            WorkingDirectory = workingFolder,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // The test's own environment must not choose the program's settings.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("Leaderboard__", StringComparison.Ordinal) || k == LeaderboardServerOptions.ApiKeysEnvironmentVariable).ToList())
            start.Environment.Remove(name);
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return new ServerProgram(Process.Start(start)!);
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the program to end by itself and returns its exit code and stderr lines.</summary>
    public async Task<(int ExitCode, string[] Lines)> WaitForExitAsync(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        await _process.WaitForExitAsync(cancel.Token);
        await _stdout;
        return (_process.ExitCode, (await _stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Waits until the program answers /healthz on <paramref name="baseUrl"/>.</summary>
    public async Task WaitUntilServingAsync(Uri baseUrl, TimeSpan timeout)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"the server exited with {_process.ExitCode}: {await _stderr}");
            try
            {
                using var reply = await client.GetAsync(new Uri(baseUrl, "readyz"));
                if (reply.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException)
            {
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the server did not become ready at " + baseUrl);
            await Task.Delay(100);
        }
    }

    /// <summary>Asks the program to stop as systemd does (SIGTERM) and waits for it.</summary>
    public async Task<int> StopAsync()
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
            await kill.WaitForExitAsync();
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try
            {
                await _process.WaitForExitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _process.Dispose();
    }
}
