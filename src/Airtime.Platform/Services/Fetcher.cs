using Airtime.Platform.Engine;

namespace Airtime.Platform.Services;

/// <summary>One fetch of a file or web address; it completes on another thread and is read on the main thread.</summary>
public sealed class FetchRequest
{
    private volatile bool _done;

    public FetchRequest(string address)
    {
        Address = address;
    }

    public string Address { get; }

    /// <summary>True once the fetch has finished, with bytes or an error.</summary>
    public bool IsDone => _done;

    /// <summary>The fetched bytes; empty on an error.</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();

    /// <summary>Why the fetch failed, or null when it did not.</summary>
    public string? Error { get; private set; }

    /// <summary>The server could not be reached, the file could not be read, or the address is not allowed.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with an error status (400 or above).</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The web server's status code; 0 for files and unreached servers.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Finishes the fetch with its bytes (and, from a web server, its status).</summary>
    public void Succeed(byte[] bytes, int statusCode = 0)
    {
        Bytes = bytes;
        StatusCode = statusCode;
        _done = true;
    }

    /// <summary>Finishes the fetch with a connection or read error.</summary>
    public void Fail(string error)
    {
        Error = error;
        IsNetworkError = true;
        _done = true;
    }

    /// <summary>Finishes the fetch with a web server's error status.</summary>
    public void FailHttp(int statusCode, string error)
    {
        Error = error;
        StatusCode = statusCode;
        IsHttpError = true;
        _done = true;
    }
}

/// <summary>Fetches file and web addresses asynchronously.</summary>
public interface IFetcher
{
    /// <summary>Starts a GET of the address; the request completes later, on another thread.</summary>
    FetchRequest Get(string address);
}

/// <summary>Fetches <c>file:</c> addresses inside the allowed folders and <c>http(s)</c> addresses, off the main
/// thread, with a cap on the size read.</summary>
public sealed class Fetcher : IFetcher
{
    /// <summary>The most bytes one fetch reads; a bigger file or answer fails instead of filling memory.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>The longest a web fetch may take by default, from the request to the last byte of the answer.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false })
    {
        Timeout = DefaultDeadline,
    };

    private readonly string[] _fileRoots;

    /// <summary>The longest one web fetch may take, answer included (at most <see cref="DefaultDeadline"/>).</summary>
    public TimeSpan Deadline { get; init; } = DefaultDeadline;

    /// <param name="fileRoots">Folders that <c>file:</c> addresses may read from; anything else is refused.</param>
    public Fetcher(params string[] fileRoots)
    {
        _fileRoots = fileRoots.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r))).ToArray();
    }

    public FetchRequest Get(string address)
    {
        var request = new FetchRequest(address);
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            string? path = FilePath(address, out string why);
            if (path == null)
            {
                request.Fail(why);
            }
            else
            {
                _ = Task.Run(() => ReadFile(path, request));
            }
        }
        else if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var deadline = Deadline;
            _ = Task.Run(() => ReadWeb(address, request, deadline));
        }
        else
        {
            request.Fail("Unsupported address: " + address);
        }

        return request;
    }

    /// <summary>The local path of a file address when it lies inside an allowed folder; null (with the reason) otherwise.</summary>
    public string? FilePath(string address, out string why)
    {
        // file:///abs/path and file:////abs/path (an absolute folder after file:///) both name /abs/path.
        string path;
        try
        {
            path = "/" + Uri.UnescapeDataString(address.Substring("file:".Length)).Replace('\\', '/').TrimStart('/');
        }
        catch (UriFormatException)
        {
            why = "Bad file address: " + address;
            return null;
        }

        // Checked after unescaping, so "%2e%2e" is a ".." too.
        foreach (var segment in path.Split('/'))
        {
            if (segment == "..")
            {
                why = "The address leaves its folder: " + address;
                return null;
            }
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "Bad file address: " + address;
            return null;
        }

        foreach (var root in _fileRoots)
        {
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                why = "";
                return full;
            }
        }

        why = "The address is outside the game's folders: " + address;
        return null;
    }

    private static void ReadFile(string path, FetchRequest request)
    {
        try
        {
            // Only a regular file within the cap: a pipe would hold this worker (and whoever waits on it) for good.
            var bytes = GameFiles.Read(path, MaxBytes);
            if (bytes == null)
            {
                request.Fail("Cannot open file: " + Path.GetFileName(path));
                return;
            }

            request.Succeed(bytes);
        }
        catch (UnfitFileException e)
        {
            request.Fail((e.NotRegular ? "Not a file: " : "File too large: ") + Path.GetFileName(path) + " " + e.Reason);
        }
        catch (Exception e)
        {
            request.Fail(e.Message);
        }
    }

    private static async Task ReadWeb(string address, FetchRequest request, TimeSpan limit)
    {
        try
        {
            // The client's timeout ends at the headers; this deadline holds for the whole answer, so a server that
            // trickles its body cannot keep the request (and its socket) open.
            using var deadline = new CancellationTokenSource(limit);
            using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var body = response.Content.Headers.ContentLength > MaxBytes ? null : await ReadCapped(response, deadline.Token).ConfigureAwait(false);
            if (body == null)
            {
                request.Fail("Answer too large from " + address);
            }
            else if (status >= 400)
            {
                request.FailHttp(status, $"HTTP/1.1 {status} {response.ReasonPhrase}");
            }
            else
            {
                request.Succeed(body, status);
            }
        }
        catch (OperationCanceledException)
        {
            request.Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"No whole answer from {address} within {limit.TotalSeconds:0.#} s"));
        }
        catch (Exception e)
        {
            request.Fail(e.Message);
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpResponseMessage response, CancellationToken deadline)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(deadline).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, deadline).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
