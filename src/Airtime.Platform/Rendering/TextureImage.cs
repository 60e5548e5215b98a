namespace Airtime.Platform.Rendering;

/// <summary>A picture the game made in code: RGBA bytes, rows top to bottom, uploaded by the host on first draw.</summary>
/// <remarks>Images are shared assets like meshes: many materials may point at one, and it is never changed once made.</remarks>
public sealed class TextureImage
{
    public TextureImage(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Host-side handle (an uploaded texture); the host owns it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>The pixel at (x, y), wrapping around the edges, as 0–1 channels.</summary>
    public Color At(int x, int y)
    {
        x = ((x % Width) + Width) % Width;
        y = ((y % Height) + Height) % Height;
        int i = ((y * Width) + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }
}
