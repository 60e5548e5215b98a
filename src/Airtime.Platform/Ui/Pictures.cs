using System.Numerics;
using StbImageSharp;

namespace Airtime.Platform.Ui;

/// <summary>Block-compressed and plain pixel formats a texture can be created in.</summary>
public enum TextureFormat
{
    Rgba32,

    /// <summary>Block-compressed RGB; decoding replaces it with the picture's own pixels.</summary>
    Dxt1,
}

/// <summary>Pixels in main memory that a renderer uploads when it first draws them (RGBA, 8 bits a channel, top row first).</summary>
public sealed class Texture
{
    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipmaps = false)
    {
        Width = width;
        Height = height;
        Format = format;
        Mipmaps = mipmaps;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    public bool Mipmaps { get; }

    /// <summary>The pixels, or empty until something is loaded into the texture.</summary>
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();

    /// <summary>Grows each time new pixels arrive, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the texture's size and pixels (RGBA); the texture takes the picture's own size.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Format = TextureFormat.Rgba32;
        Pixels = rgba;
        Version++;
    }
}

/// <summary>A part of a texture shown by an image widget.</summary>
/// <param name="Rect">The part of the texture, in pixels from its top-left corner.</param>
/// <param name="Pivot">The sprite's centre point, 0 to 1 across the part.</param>
public sealed record Sprite(Texture Texture, RectangleF Rect, Vector2 Pivot, float PixelsPerUnit)
{
    /// <summary>A sprite of a whole texture.</summary>
    public static Sprite Whole(Texture texture, Vector2 pivot, float pixelsPerUnit) =>
        new(texture, new RectangleF(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);
}

/// <summary>A rectangle of floats (the engine has no other).</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height);

/// <summary>Decodes JPEG files into textures, refusing damaged files and sizes that would take too much memory.</summary>
public static class JpegDecoder
{
    /// <summary>The widest and tallest picture decoded (memory for one is at most 4096 × 4096 × 4 bytes).</summary>
    public const int MaxSide = 4096;

    /// <summary>The largest file decoded; a 4096 × 4096 picture at the best quality stays well under it.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Decodes a JPEG into the texture; on any fault returns false with the reason and leaves the texture as it was.</summary>
    public static bool TryDecode(byte[] bytes, Texture into, out string error)
    {
        if (!TryDecode(bytes, out int w, out int h, out var rgba, out error))
        {
            return false;
        }

        into.SetPixels(w, h, rgba);
        return true;
    }

    /// <summary>Decodes a JPEG to RGBA pixels; on any fault returns false with the reason.</summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();

        // Only JPEG: the decoder also reads other formats, which the pictures are not.
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF)
        {
            error = "not a JPEG file";
            return false;
        }

        if (bytes.Length > MaxFileBytes)
        {
            error = "picture file too large";
            return false;
        }

        // A cut-off file decodes to a half-grey picture; every whole JPEG ends with its end-of-image marker.
        if (!EndsWithEndOfImage(bytes))
        {
            error = "truncated JPEG file";
            return false;
        }

        // The image library can read past the end of a segment that claims more bytes than the file has, and then
        // never returns: such files are refused before it sees them.
        if (StructureProblem(bytes) is string problem)
        {
            error = problem;
            return false;
        }

        try
        {
            // The header names the size: check it before any pixel memory is taken.
            ImageInfo? info;
            using (var header = new MemoryStream(bytes, writable: false))
            {
                info = ImageInfo.FromStream(header);
            }

            if (info is not ImageInfo i || i.Width <= 0 || i.Height <= 0)
            {
                error = "damaged JPEG header";
                return false;
            }

            if (i.Width > MaxSide || i.Height > MaxSide)
            {
                error = $"picture too large ({i.Width} x {i.Height})";
                return false;
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width != i.Width || image.Height != i.Height || image.Data == null || image.Data.Length != image.Width * image.Height * 4)
            {
                error = "damaged JPEG data";
                return false;
            }

            width = image.Width;
            height = image.Height;
            rgba = image.Data;
            error = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "damaged JPEG: " + e.Message;
            return false;
        }
    }

    /// <summary>Walks the file's marker segments from the start-of-image marker to the end-of-image marker: null when
    /// every segment lies inside the file, there is a frame header before the first scan, and the end is reached;
    /// otherwise what is wrong.</summary>
    internal static string? StructureProblem(ReadOnlySpan<byte> b)
    {
        int i = 2;
        bool frame = false;
        bool scan = false;
        while (true)
        {
            if (i >= b.Length || b[i] != 0xFF)
            {
                return i >= b.Length ? "JPEG file ends before its end-of-image marker" : "damaged JPEG marker structure";
            }

            while (i < b.Length && b[i] == 0xFF)
            {
                i++; // fill bytes before a marker
            }

            if (i >= b.Length)
            {
                return "JPEG file ends before its end-of-image marker";
            }

            byte marker = b[i++];
            if (marker == 0xD9)
            {
                return frame && scan ? null : "JPEG file has no picture data";
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue; // markers without a segment
            }

            if (marker is 0x00 or 0xD8)
            {
                return "damaged JPEG marker structure";
            }

            if (i + 2 > b.Length)
            {
                return "JPEG segment runs past the end of the file";
            }

            int length = (b[i] << 8) | b[i + 1];
            if (length < 2 || i + length > b.Length)
            {
                return "JPEG segment runs past the end of the file";
            }

            // Start-of-frame markers (C4, C8 and CC are tables and a reserved code).
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                frame = true;
            }

            i += length;
            if (marker != 0xDA)
            {
                continue;
            }

            if (!frame)
            {
                return "JPEG scan comes before its frame header";
            }

            // The coded data runs to the next marker that is not a stuffed zero or a restart marker.
            scan = true;
            while (true)
            {
                if (i + 1 >= b.Length)
                {
                    return "JPEG scan runs past the end of the file";
                }

                if (b[i] == 0xFF && b[i + 1] != 0x00 && b[i + 1] is not (>= 0xD0 and <= 0xD7))
                {
                    break;
                }

                i++;
            }
        }
    }

    private static bool EndsWithEndOfImage(byte[] bytes)
    {
        // Some writers pad after the marker; look a little way back from the end.
        int stop = Math.Max(1, bytes.Length - 64);
        for (int i = bytes.Length - 1; i >= stop; i--)
        {
            if (bytes[i] == 0xD9 && bytes[i - 1] == 0xFF)
            {
                return true;
            }
        }

        return false;
    }
}
