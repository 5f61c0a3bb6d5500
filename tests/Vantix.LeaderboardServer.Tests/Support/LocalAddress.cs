using System.Net;
using System.Net.Sockets;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// Clients with an address of their own: all of 127.0.0.0/8 is loopback on Linux, so binding the
/// local end to 127.0.0.n makes the server see a different client address per n.
/// </summary>
public static class LocalAddress
{
    public static IPAddress Of(int n) => new([127, 0, (byte)(n / 250), (byte)(2 + n % 250)]);

    public static HttpClient Client(Uri baseAddress, IPAddress local, int connections = 2) =>
        new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A bare TCP connection from <paramref name="local"/>, for floods that hold connections open.</summary>
    public static async Task<Socket> ConnectAsync(Uri server, IPAddress local)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Bind(new IPEndPoint(local, 0));
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);
        return socket;
    }

    /// <summary>
    /// Sends one ping on a held connection and tells whether the server answered it (true) or had
    /// closed the connection (false).
    /// </summary>
    public static async Task<bool> PingAsync(Socket socket, string path)
    {
        var request = System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        try
        {
            await socket.SendAsync(request);
            var buffer = new byte[4096];
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var got = 0;
            while (got < buffer.Length)
            {
                var read = await socket.ReceiveAsync(buffer.AsMemory(got), timeout.Token);
                if (read == 0) break;
                got += read;
                var text = System.Text.Encoding.ASCII.GetString(buffer, 0, got);
                if (Complete(text)) return text.StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
            }
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Whether a whole reply is in: headers, then a Content-Length body or a chunked one.</summary>
    private static bool Complete(string text)
    {
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return false;
        var headers = text[..end].ToLowerInvariant();
        var body = text[(end + 4)..];
        var length = headers.Split("\r\n").FirstOrDefault(line => line.StartsWith("content-length:", StringComparison.Ordinal));
        if (length is not null) return body.Length >= int.Parse(length["content-length:".Length..].Trim());
        return !headers.Contains("transfer-encoding: chunked") || body.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
    }
}
