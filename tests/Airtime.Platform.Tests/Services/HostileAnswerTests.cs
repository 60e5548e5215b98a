using Airtime.Platform.Analytics;
using Airtime.Platform.Services;
using Airtime.Tests.Shared;

namespace Airtime.Platform.Tests.Services;

/// <summary>Servers that answer without end: a fetch gives up at its cap or its deadline, an upload reads nothing.</summary>
public sealed class HostileAnswerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("airtime-answers-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(false, "Answer too large")] // 200 and gigabytes as fast as they come
    [InlineData(true, "No whole answer")] // 200 and a byte every 50 ms, for ever
    public async Task A_fetch_of_an_endless_answer_ends_at_its_cap_or_its_deadline(bool trickle, string error)
    {
        using var server = new EndlessServer(trickle);
        var fetcher = new Fetcher { Deadline = TimeSpan.FromSeconds(1) };

        var request = fetcher.Get(server.Address);
        await WaitFor(() => request.IsDone, TimeSpan.FromSeconds(20));

        Assert.StartsWith(error, request.Error, StringComparison.Ordinal);
        Assert.True(request.IsNetworkError);
        Assert.Empty(request.Bytes);

        // The socket is given back too: the server sees its client go.
        await WaitFor(() => server.Open == 0, TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task An_upload_reads_no_answer_body_however_long_it_is()
    {
        using var server = new EndlessServer(trickle: false);
        var analytics = new FileAnalytics(Path.Combine(_root, "analytics.log"), server.Address);
        analytics.SetAnalyticsCollectionEnabled(true);

        analytics.LogEvent("level_completed");
        await WaitFor(() => analytics.PendingUploads == 0, TimeSpan.FromSeconds(20));
        await WaitFor(() => server.Open == 0, TimeSpan.FromSeconds(20));

        // Kept, the answer would have been gigabytes by the time the post's deadline came; what went out before the
        // connection closed is what the socket buffers held, a few megabytes at most.
        Assert.InRange(server.Sent, 0, 64L << 20);
        Assert.Contains("level_completed", File.ReadAllText(Path.Combine(_root, "analytics.log")));
    }

    private static async Task WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "gave up waiting");
            await Task.Delay(10);
        }
    }
}
