using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Airtime.Tests.Shared;

/// <summary>A tiny HTTP server on the loopback address that answers every request with one status and records the
/// bodies it was sent. It listens only on 127.0.0.1 and stops when disposed.</summary>
internal sealed class LoopbackServer : LoopbackListener
{
    private int _requests;

    public LoopbackServer(int status)
    {
        Status = status;
        Start();
    }

    /// <summary>
    /// Read when a reply is built, so a change also applies to requests still being received.
    /// </summary>
    public int Status { get; set; }

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Answer tasks add under a lock on this list; take the same lock to read it while requests may
    /// be running.
    /// </summary>
    public List<string> Bodies { get; } = new();

    protected override async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[64 * 1024];
            int read = 0;
            string text = "";
            int headerEnd;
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

}

/// <summary>What the loopback test servers share: a listener on 127.0.0.1 on a free port, and a loop that hands each
/// connection to <see cref="Answer"/> until the server is disposed or its lifetime runs out.</summary>
internal abstract class LoopbackListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    protected LoopbackListener(TimeSpan? lifetime = null)
    {
        Stopping = lifetime is TimeSpan l ? new CancellationTokenSource(l) : new CancellationTokenSource();
    }

    protected CancellationTokenSource Stopping { get; }

    /// <summary>Host and port, as a probe host is configured.</summary>
    public string Host => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Address => "http://" + Host + "/";

    /// <summary>Starts listening; a subclass calls it once its own fields are set.</summary>
    protected void Start()
    {
        _listener.Start();
        _ = Task.Run(Serve);
    }

    protected abstract Task Answer(TcpClient client);

    private async Task Serve()
    {
        while (!Stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(Stopping.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Answer(client));
        }
    }

    public void Dispose()
    {
        Stopping.Cancel();
        _listener.Stop();
    }
}
