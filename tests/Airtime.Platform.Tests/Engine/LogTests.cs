using Airtime.Platform.Engine;

namespace Airtime.Platform.Tests.Engine;

public class LogTests
{
    [Fact]
    public void TwoWritersOnOneLogFileKeepEveryLineWhole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "airtime-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "airtime.log");
        try
        {
            using (var a = new FileLogSink(path))
            using (var b = new FileLogSink(path))
            {
                for (int i = 0; i < 50; i++)
                {
                    a.Write(new LogEntry(LogLevel.Info, "first copy line " + i));
                    b.Write(new LogEntry(LogLevel.Error, "second copy line " + i));
                }
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(100, lines.Length);
            Assert.Equal(50, lines.Count(l => l.EndsWith("INFO  first copy line " + l.Split(' ').Last(), StringComparison.Ordinal)));
            Assert.Equal(50, lines.Count(l => l.Contains("ERROR second copy line ", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
