/*
 * Listens on a loopback port and copies bytes both ways between each accepted client and a fixed
 * target. Start launches the accept loop in the background; for each client the loop opens a
 * socket to the target, and two pumps carry one direction each until either end closes. Stop ends
 * the loop and disposes the sockets kept in the shared list, and Start may follow it on the same
 * port, which is picked once in the constructor.
 */
using System.Net;
using System.Net.Sockets;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// A TCP relay in front of a database: stopping it cuts every connection and refuses new ones,
/// exactly as a stopped database server looks to its clients, without touching the database that
/// other tests share; starting it again on the same port brings it back.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    private readonly IPEndPoint _target;
    private readonly List<Socket> _open = [];
    private TcpListener? _listener;
    private CancellationTokenSource? _running;

    public TcpRelay(string host, int port)
    {
        // IPAddress.Parse takes only literal addresses, so localhost is mapped by hand and another
        // host name throws FormatException. The outgoing socket is IPv4, so the address must be
        // too.
        _target = new IPEndPoint(IPAddress.Parse(host == "localhost" ? "127.0.0.1" : host), port);
        Port = ServerProgram.FreePort();
    }

    public int Port { get; }

    public void Start()
    {
        _running = new CancellationTokenSource();
        _listener = new TcpListener(IPAddress.Loopback, Port);
        // Must be set before Start binds the port, so that a restart can bind it while connections
        // cut by Stop still linger.
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = AcceptAsync(_listener, _running.Token);
    }

    public void Stop()
    {
        _running?.Cancel();
        _listener?.Stop();
        // The accept loop may be adding to this list on another thread.
        lock (_open)
        {
            foreach (var socket in _open) socket.Dispose();
            _open.Clear();
        }
    }

    private async Task AcceptAsync(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop);
            }
            catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await server.ConnectAsync(_target, stop);
            }
            catch (Exception error) when (error is OperationCanceledException or SocketException)
            {
                // A target that cannot be reached costs only this client; the loop then goes on
                // accepting unless it was cancelled.
                client.Dispose();
                server.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(client);
                _open.Add(server);
            }
            _ = PumpAsync(client, server);
            _ = PumpAsync(server, client);
        }
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var read = await from.ReceiveAsync(buffer);
                if (read == 0) break;
                await to.SendAsync(buffer.AsMemory(0, read));
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }
        // Closing both sockets makes the opposite pump's receive fail, so it finishes too;
        // disposing a socket a second time does nothing.
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        _running?.Dispose();
        return ValueTask.CompletedTask;
    }
}
