/*
 * Runs an nginx process as a load balancer for tests. Program and SkipReason settle whether a test
 * can run; StartAsync then writes a configuration into a fresh temp folder, starts the process and
 * returns only once the port accepts a connection. The returned instance owns both process and
 * folder, so the caller must dispose it to stop the one and delete the other.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// A real nginx in front of the servers, run as the test's own process with a configuration of its
/// own in a temp folder (no system service, no port below 1024). .ci/run installs it.
/// </summary>
public sealed class Nginx : IAsyncDisposable
{
    public const string RequireVariable = "VANTIX_REQUIRE_NGINX";

    private readonly Process _process;
    private readonly string _folder;

    private Nginx(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        BaseAddress = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
    }

    public Uri BaseAddress { get; }

    public static string? Program =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// With the variable set to 1 this is null even when no binary is found, so the test runs and
    /// StartAsync throws.
    /// </summary>
    public static string? SkipReason => Program is null && Environment.GetEnvironmentVariable(RequireVariable) != "1"
        ? $"nginx not installed (apt-get install nginx); set {RequireVariable}=1 to fail instead of skipping"
        : null;

    /// <summary>Starts nginx on a free port, balancing over <paramref name="upstreams"/> as packaging/nginx does.</summary>
    public static async Task<Nginx> StartAsync(IEnumerable<Uri> upstreams)
    {
        var program = Program ?? throw new InvalidOperationException($"{RequireVariable}=1 but nginx is not installed.");
        var folder = Path.Combine(Path.GetTempPath(), "vantix-nginx-" + Guid.NewGuid().ToString("N"));
        // Creates the temp folder as well. The logs folder has to exist before the start because
        // nginx does not make the parent folder of its error log.
        Directory.CreateDirectory(Path.Combine(folder, "logs"));
        var port = ServerProgram.FreePort();
        var servers = string.Concat(upstreams.Select(upstream => $"        server {upstream.Host}:{upstream.Port.ToString(CultureInfo.InvariantCulture)};\n"));
        // With two dollar signs, single braces stay literal for nginx blocks and only doubled ones
        // interpolate; $host and the like are nginx's own variables. Turning off daemon and
        // master_process keeps nginx in the very process started here, so HasExited and Kill act
        // on the one that serves. The upstream keepalive needs both HTTP 1.1 and the emptied
        // Connection header.
        var config = $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/logs/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{folder}}/body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                upstream vantix_leaderboard {
            {{servers}}        keepalive 16;
                }
                server {
                    listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
                    location / {
                        proxy_pass http://vantix_leaderboard;
                        proxy_http_version 1.1;
                        proxy_set_header Connection "";
                        proxy_set_header Host $host;
                        proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                        proxy_set_header X-Forwarded-Proto $scheme;
                    }
                }
            }
            """;
        await File.WriteAllTextAsync(Path.Combine(folder, "nginx.conf"), config);
        var start = new ProcessStartInfo(program, ["-p", folder, "-c", Path.Combine(folder, "nginx.conf")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start)!;
        // Built before the port is probed so that the timeout path below can clean up through
        // DisposeAsync.
        var nginx = new Nginx(process, folder, port);
        // Up once it accepts a connection.
        for (var i = 0; i < 100; i++)
        {
            // A rejected configuration makes nginx exit early; checking before each probe reports
            // its own message at once instead of a timeout.
            if (process.HasExited)
                throw new InvalidOperationException("nginx exited: " + await process.StandardError.ReadToEndAsync()
                    + File.ReadAllText(Path.Combine(folder, "logs", "error.log")));
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                await probe.ConnectAsync(System.Net.IPAddress.Loopback, port);
                return nginx;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // A refused connection means not listening yet; 100 tries with 50 ms pauses give
                // it about 5 seconds.
                await Task.Delay(50);
            }
        }
        await nginx.DisposeAsync();
        throw new TimeoutException("nginx did not start listening");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill returns before the process is gone, so the wait keeps the folder from being
            // deleted under a running nginx.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try
        {
            // An IOException here is swallowed, so a folder that cannot be removed does not fail a
            // test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
