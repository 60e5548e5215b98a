
/*
 * Pins how X display names map to local socket paths, with null for remote or malformed ones, and
 * how an unusable display is described.
 */
namespace Airtime.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":99", "/tmp/.X11-unix/X99")]
    [InlineData(":1.0", "/tmp/.X11-unix/X1")]
    [InlineData("unix:2", "/tmp/.X11-unix/X2")]
    [InlineData("remotehost:0", null)]
    [InlineData(":abc", null)]
    public void LocalDisplaysMapToTheirSocket(string display, string? socket) =>
        Assert.Equal(socket, DisplayCheck.LocalSocketPath(display));

    [Fact]
    public void MissingOrDeadDisplaysAreReportedNotCrashedOn()
    {
        // The lookup is passed in, so the machine's own DISPLAY plays no part.
        Assert.Contains("DISPLAY is not set", DisplayCheck.Problem(_ => null));
        Assert.Contains(":987654", DisplayCheck.Problem(v => v == "DISPLAY" ? ":987654" : null));
    }
}
