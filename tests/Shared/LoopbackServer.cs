/*
 * Accepts connections on a background task and answers each on its own task, so a slow client does
 * not hold up the next. The constructor starts listening before it returns, so the address can be
 * used at once. For each request the body is stored, then the count raised, then the reply sent: a
 * client that has its reply can already find both.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Airtime.Tests.Shared;

/// <summary>A tiny HTTP server on the loopback address that answers every request with one status and records the
/// bodies it was sent. It listens only on 127.0.0.1 and stops when disposed.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, so servers running side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackServer(int status)
    {
        Status = status;
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Read when a reply is built, so a change also applies to requests still being received.
    /// </summary>
    public int Status { get; set; }

    /// <summary>Host and port, as a probe host is configured.</summary>
    public string Host => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Address => "http://" + Host + "/";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Answer tasks add under a lock on this list; take the same lock to read it while requests may
    /// be running.
    /// </summary>
    public List<string> Bodies { get; } = new();

    private async Task Serve()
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
                // Cancelling or stopping the listener makes the accept throw, which ends the loop.
                return;
            }

            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[64 * 1024];
            int read = 0;
            string text = "";
            int headerEnd;
            // Headers may come in several reads. Decoding everything again finds a blank line
            // split between two, and ASCII gives one character per byte, so headerEnd is also a
            // buffer offset.
            while ((headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read));
                if (n == 0)
                {
                    return;
                }

                read += n;
                text = Encoding.ASCII.GetString(buffer, 0, read);
            }

            int length = 0;
            foreach (var line in text[..headerEnd].Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            // With headerEnd 120 and a Content-Length of 10, reading goes on to 134 bytes, the 4
            // being the blank line's.
            while (read < headerEnd + 4 + length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(read));
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            lock (Bodies)
            {
                Bodies.Add(Encoding.UTF8.GetString(buffer, headerEnd + 4, Math.Max(0, read - headerEnd - 4)));
            }

            Interlocked.Increment(ref _requests);
            var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} Status\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(answer);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
