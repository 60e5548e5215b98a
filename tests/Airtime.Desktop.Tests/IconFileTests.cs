/*
 * Builds an icon file from three fake pictures of different lengths and walks its directory,
 * checking that each entry leads to exactly its own bytes.
 */
namespace Airtime.Desktop.Tests;

public class IconFileTests
{
    [Fact]
    public void TheDirectoryPointsAtEachPictureWithItsSize()
    {
        var entries = new List<(int Size, byte[] Png)>
        {
            (16, new byte[] { 1, 2, 3 }),
            (48, new byte[] { 4, 5 }),
            (256, new byte[] { 6, 7, 8, 9 }),
        };

        byte[] ico = PictureMaker.IconFile(entries);

        // Header: reserved, type 1 (icon), three entries.
        Assert.Equal(new byte[] { 0, 0, 1, 0, 3, 0 }, ico[..6]);
        // Picture data starts after the 6-byte header and three 16-byte entries, at 54; the
        // pictures then begin at 54, 57 and 59.
        int expectedOffset = 6 + (3 * 16);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = ico.AsSpan(6 + (16 * i), 16);
            var (size, png) = entries[i];

            // 256 does not fit the byte and is written as 0, as Windows reads it.
            Assert.Equal(size == 256 ? 0 : size, e[0]);
            Assert.Equal(size == 256 ? 0 : size, e[1]);
            Assert.Equal(32, BitConverter.ToUInt16(e[6..8]));
            Assert.Equal(png.Length, BitConverter.ToInt32(e[8..12]));
            int offset = BitConverter.ToInt32(e[12..16]);
            Assert.Equal(expectedOffset, offset);
            Assert.Equal(png, ico[offset..(offset + png.Length)]);
            expectedOffset += png.Length;
        }

        // Ending at 63 shows that nothing trails the last picture.
        Assert.Equal(expectedOffset, ico.Length);
    }
}
