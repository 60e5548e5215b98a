using Airtime.Platform.Tests.Services;
using Airtime.Platform.Ui;

namespace Airtime.Platform.Tests.Ui;

/// <summary>Files the image library could loop on for ever are refused before it sees them; real pictures still decode.</summary>
public sealed class JpegStructureTests
{
    public static TheoryData<string, Func<byte[], byte[]>> Hostile() => new()
    {
        // The file that span a core for good: an APP0 segment of 16 bytes in an 11-byte file.
        { "eleven bytes", _ => new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', 0xFF, 0xD9 } },
        { "a real picture's first segment running past the end", j => Cut(j, SegmentAt(j, 0), extraLength: 500) },
        { "a table running past the end", j => Cut(j, SegmentAt(j, 0xDB), extraLength: 40) },
        { "a frame header running past the end", j => Cut(j, ServicePiecesTests.FindStartOfFrame(j), extraLength: 3) },
        { "a segment length of one", j => { var c = (byte[])j.Clone(); int at = SegmentAt(j, 0xDB); c[at + 2] = 0; c[at + 3] = 1; return c; } },
        { "a scan with no frame header", _ => new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x08, 1, 1, 0, 0, 0x3F, 0, 0x12, 0x34, 0xFF, 0xD9 } },
        { "an end marker inside a segment only", j => j[..(ServicePiecesTests.FindStartOfFrame(j) + 6)].Concat(new byte[] { 0xFF, 0xD9 }).ToArray() },
        { "over the size cap", j => j.Concat(new byte[JpegDecoder.MaxFileBytes]).Concat(new byte[] { 0xFF, 0xD9 }).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_file_whose_structure_is_broken_is_refused_at_once(string why, Func<byte[], byte[]> make)
    {
        var bytes = make(ServicePiecesTests.ShippedJpeg());
        var decode = Task.Run(() => (JpegDecoder.TryDecode(bytes, out _, out _, out _, out string error), error));
        var (ok, error) = await decode.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(ok, why);
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("AirtimeUserSplash.jpg")]
    [InlineData("AirtimeConsentS1.jpg")]
    [InlineData("AirtimeConsentS2.jpg")]
    public void The_shipped_pictures_pass_the_check_and_decode(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(FindAssets())!, "assets", file));
        Assert.Null(JpegDecoder.StructureProblem(bytes));
        Assert.True(JpegDecoder.TryDecode(bytes, out int w, out int h, out _, out string error), error);
        Assert.Equal((1280, 720), (w, h));
    }

    private static string FindAssets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "assets", "AirtimeUserSplash.jpg")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir.FullName, "assets");
    }

    /// <summary>The offset of the first marker segment of this kind (0: whichever comes first after the start).</summary>
    private static int SegmentAt(byte[] jpeg, byte marker)
    {
        int i = 2;
        while (marker != 0 && jpeg[i + 1] != marker)
        {
            i += 2 + ((jpeg[i + 2] << 8) | jpeg[i + 3]);
        }

        return i;
    }

    /// <summary>The file up to the segment at <paramref name="at"/> and a little of it, its length made to claim
    /// <paramref name="extraLength"/> bytes more than are left, and an end marker.</summary>
    private static byte[] Cut(byte[] jpeg, int at, int extraLength)
    {
        var c = jpeg[..Math.Min(jpeg.Length, at + 8)].Concat(new byte[] { 0xFF, 0xD9 }).ToArray();
        int length = c.Length - (at + 2) + extraLength;
        c[at + 2] = (byte)(length >> 8);
        c[at + 3] = (byte)length;
        return c;
    }
}
