using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantix.Tests.Leaderboard;

/// <summary>
/// A loopback HTTP server that answers however a test tells it to: huge, slow, malformed or cut
/// replies, written straight to the socket. It reads each request's head and body first, and counts
/// the bytes it managed to send.
/// </summary>
public sealed class HostileHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Stream, CancellationToken, Task> _answer;
    private long _sent;

    public HostileHttpServer(Func<Stream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Bytes written to clients so far (what the socket took before the client hung up).</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public System.Collections.Concurrent.ConcurrentQueue<string> Requests { get; } = new();

    public static HostileHttpServer Replying(int status, string body) => new(async (s, c) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await Write(s, $"HTTP/1.1 {status} Whatever\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n", c);
        await s.WriteAsync(bytes, c);
    });

    public static Task Write(Stream stream, string text, CancellationToken cancel) => stream.WriteAsync(Encoding.ASCII.GetBytes(text), cancel).AsTask();

    /// <summary>Writes <paramref name="chunk"/> over and over until the client hangs up or the server stops.</summary>
    public async Task Flood(Stream stream, byte[] chunk, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            await stream.WriteAsync(chunk, cancel);
            Interlocked.Add(ref _sent, chunk.Length);
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        Requests.Enqueue(await ReadRequestAsync(stream, _stop.Token));
                        await _answer(stream, _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                    }
                    catch (Exception)
                    {
                        // The client hung up (as it should on a hostile reply) or the server stopped.
                    }
                }
            });
        }
    }

    /// <summary>The request's head and body, read so the client is never refused mid-send.</summary>
    private static async Task<string> ReadRequestAsync(Stream stream, CancellationToken cancel)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, cancel) == 0)
            {
                return head.ToString();
            }
            head.Append((char)one[0]);
        }
        var length = 0;
        foreach (var line in head.ToString().Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim());
            }
        }
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), cancel);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        return head + Encoding.UTF8.GetString(body, 0, read);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
