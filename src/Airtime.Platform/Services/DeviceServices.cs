using Airtime.Platform.Engine;

namespace Airtime.Platform.Services;

/// <summary>The device around the game: screen, sleep, quitting, outside links and the asset folder.</summary>
/// <remarks>Outside links go to the host's back-end: the desktop opens them, the headless host records them.</remarks>
public sealed class DeviceServices
{
    /// <summary>The sleep timeout value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public int SleepTimeout { get; set; } = -2;

    public string PlatformId { get; init; } = "Desktop";

    /// <summary>The read-only asset folder (assets/ next to the executable).</summary>
    public string AssetFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public bool InternetReachable { get; set; }

    /// <summary>Whether the renderer draws real shadows (a shadow map); when not, objects with a
    /// <see cref="Effects.ContactShadow"/> get a soft patch on the ground under them instead.</summary>
    public bool DrawsShadowMaps { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Where outside addresses go; the frame wires it to the host's back-end.</summary>
    internal Action<string>? UrlOpener { get; set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Why the last outside address did not open (for the player to read), and how many have failed so far.</summary>
    public string? LinkProblem { get; private set; }

    public int LinkFailures { get; private set; }

    /// <summary>Asks the host to open a web address; anything but an absolute http or https address is refused, and
    /// so is every address where the host has no opener: both count as a failure the game shows.</summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            ReportLinkFailure("This page is not available.");
        }
        else if (UrlOpener == null)
        {
            ReportLinkFailure("Pages cannot be opened here.");
        }
        else
        {
            UrlOpener(url);
        }
    }

    /// <summary>Records that an address could not be opened; the host calls it, on the main thread, when its opener fails.</summary>
    public void ReportLinkFailure(string problem)
    {
        LinkProblem = problem;
        LinkFailures++;
    }

    /// <summary>Gives a launch its device; a host does this before anything of the launch reads the device.</summary>
    /// <exception cref="InvalidOperationException">The launch already has a device.</exception>
    public static void Install(Runtime runtime, DeviceServices device)
    {
        if (!ReferenceEquals(runtime.GetService(_ => device), device))
        {
            throw new InvalidOperationException("The launch already has its device; install the host's before the first use.");
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
