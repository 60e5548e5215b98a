using System.Net.Sockets;

namespace Airtime.Desktop;

/// <summary>Checks that an X display can be reached before the window library is started.</summary>
/// <remarks>The window library crashes the process outright when its display cannot be opened, so a missing
/// display has to be found here to give a message instead.</remarks>
public static class DisplayCheck
{
    /// <summary>Null when the display looks usable; otherwise why not.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        string? display = env("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display: DISPLAY is not set (run inside a desktop session, or under xvfb-run).";
        }

        string? socket = LocalSocketPath(display);
        if (socket == null)
        {
            return null; // a remote display: let the window library try it
        }

        // X servers listen on the socket file, and on Linux usually also on an abstract socket of the same name.
        return CanConnect(socket) || CanConnect("\0" + socket)
            ? null
            : $"the display {display} cannot be opened (nothing listens at {socket}).";
    }

    private static bool CanConnect(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>The Unix socket of a local display such as ":0", ":1.0" or "unix:2"; null for remote ones.</summary>
    public static string? LocalSocketPath(string display)
    {
        string d = display.Trim();
        if (d.StartsWith("unix:", StringComparison.Ordinal))
        {
            d = d["unix".Length..];
        }

        if (!d.StartsWith(':'))
        {
            return null;
        }

        string number = d[1..];
        int dot = number.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            number = number[..dot];
        }

        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }
}
