using System.Globalization;
using System.Text;
using Airtime.Platform.Engine;

namespace Airtime.Platform.Analytics;

/// <summary>What the analytics service's dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>Counts named events: the check of its dependencies, a collection switch, and events by name.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and where possible fixes) what the service needs; completes on any thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The service's default application (made on first use).</summary>
    object DefaultInstance { get; }

    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name);
}

/// <summary>Analytics kept in memory (the headless host's default; tests read the events).</summary>
public sealed class MemoryAnalytics : IAnalyticsService
{
    private readonly List<string> _events = new();

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public bool CollectionEnabled { get; private set; }

    public object DefaultInstance => this;

    public IReadOnlyList<string> Events => _events;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => Status);

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name) => _events.Add(name);
}

/// <summary>Analytics kept in a local file (one line per event: time and name), bounded and rotated, and posted to
/// an address when one is configured. With no address nothing leaves the machine.</summary>
public sealed class FileAnalytics : IAnalyticsService
{
    /// <summary>The file is moved aside to "&lt;name&gt;.1" once it reaches this size; one old file is kept.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Event names are cut to this length.</summary>
    public const int MaxNameLength = 100;

    /// <summary>The longest one post may take, answer included.</summary>
    public static readonly TimeSpan UploadDeadline = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false })
    {
        Timeout = UploadDeadline,

        // Nothing here reads an answer's body; should anything buffer one, it stays small.
        MaxResponseContentBufferSize = 64 * 1024,
    };

    private readonly string _path;
    private readonly Uri? _upload;
    private readonly Func<DateTimeOffset> _now;
    private readonly Log? _log;

    /// <param name="path">The event file.</param>
    /// <param name="uploadAddress">Where events are posted (http or https), or empty for none.</param>
    public FileAnalytics(string path, string? uploadAddress, Log? log = null, Func<DateTimeOffset>? now = null)
    {
        _path = path;
        _log = log;
        _now = now ?? (() => DateTimeOffset.UtcNow);
        if (!string.IsNullOrWhiteSpace(uploadAddress))
        {
            if (Uri.TryCreate(uploadAddress.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            {
                _upload = u;
            }
            else
            {
                log?.Error("Analytics upload address is not an http(s) address; events stay on this machine.");
            }
        }
    }

    public bool CollectionEnabled { get; private set; }

    public object DefaultInstance => this;

    /// <summary>Posts still in flight (for tests and a clean exit).</summary>
    public int PendingUploads => _pending;

    private volatile int _pending;

    private bool _fileRefused;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailableOther;
        }
    });

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <summary>Keeps an event if collection is on: only its name (letters, digits, '_', '-', '.') and the time.</summary>
    public void LogEvent(string name)
    {
        if (!CollectionEnabled)
        {
            return;
        }

        string clean = Clean(name);
        string line = _now().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture) + " " + clean + "\n";
        Append(line);
        if (_upload != null)
        {
            Post(line);
        }
    }

    /// <summary>An event name as it is kept: anything but letters, digits, '_', '-' and '.' becomes '_', cut to length.</summary>
    public static string Clean(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (char c in name)
        {
            if (sb.Length == MaxNameLength)
            {
                break;
            }

            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' ? c : '_');
        }

        return sb.ToString();
    }

    private void Append(string line)
    {
        if (_fileRefused)
        {
            return;
        }

        try
        {
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Appending to a pipe would wait for a reader, on the frame that logged the event.
            GameFiles.CheckWritable(_path);
            var info = new FileInfo(_path);
            if (info.Exists && info.Length + line.Length > MaxFileBytes)
            {
                File.Move(_path, _path + ".1", overwrite: true);
            }

            File.AppendAllText(_path, line);
        }
        catch (UnfitFileException e)
        {
            // Said once; the events still go to the upload address, if there is one.
            _fileRefused = true;
            _log?.Error($"Analytics file {e.Message}; events are not kept on this machine this session.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error("Analytics file cannot be written: " + e.Message);
        }
    }

    private void Post(string line)
    {
        Interlocked.Increment(ref _pending);
        var upload = _upload!;
        _ = Task.Run(async () =>
        {
            try
            {
                // Only the status matters: the answer's body is never read (the connection is closed under it), and
                // the whole post has one deadline.
                using var deadline = new CancellationTokenSource(UploadDeadline);
                using var content = new StringContent(line, Encoding.UTF8, "text/plain");
                using var message = new HttpRequestMessage(HttpMethod.Post, upload) { Content = content };
                using var _ = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Upload is best effort; the event stays in the file.
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        });
    }
}
