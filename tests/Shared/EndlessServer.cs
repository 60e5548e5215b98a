using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Airtime.Tests.Shared;

/// <summary>A hostile HTTP server on the loopback address: it answers 200 and then sends a body that never ends, either
/// as fast as it can or a byte at a time. It listens only on 127.0.0.1, stops sending when the client goes, and stops
/// by itself after a minute at the latest.</summary>
internal sealed class EndlessServer : LoopbackListener
{
    private readonly bool _trickle;
    private long _sent;
    private int _open;

    public EndlessServer(bool trickle)
        : base(TimeSpan.FromMinutes(1))
    {
        _trickle = trickle;
        Start();
    }

    /// <summary>Body bytes sent so far, over all connections.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Connections still being answered (a client that closed its end ends its connection here).</summary>
    public int Open => Volatile.Read(ref _open);

    protected override async Task Answer(TcpClient client)
    {
        Interlocked.Increment(ref _open);
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[64 * 1024];
                int read = 0;
                while (Encoding.ASCII.GetString(buffer, 0, read).IndexOf("\r\n\r\n", StringComparison.Ordinal) < 0)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(read), Stopping.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    read += n;
                }

                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"), Stopping.Token);
                var chunk = new byte[_trickle ? 1 : 64 * 1024];
                while (!Stopping.IsCancellationRequested)
                {
                    await stream.WriteAsync(chunk, Stopping.Token);
                    Interlocked.Add(ref _sent, chunk.Length);
                    if (_trickle)
                    {
                        await Task.Delay(50, Stopping.Token);
                    }
                }
            }
        }
        catch (Exception)
        {
            // The client went away (or the server was stopped): this connection is done.
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

}
