using Airtime.Platform.Rendering;
using Raylib_cs;

namespace Airtime.Desktop.Rendering;

/// <summary>Textures and pictures by name, loaded from the asset folder on first use, and the game's own images.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly List<(TextureImage Image, Texture2D Texture)> _made = new();

    private static readonly string[] Folders = { "", "textures", "ui", "pictures" };
    private static readonly string[] Extensions = { "", ".png", ".jpg", ".jpeg", ".bmp" };

    private readonly Dictionary<string, Texture2D?> _byName = new(StringComparer.Ordinal);
    private readonly string _assets;
    private readonly Action<string> _error;

    public TextureCache(string assetFolder, Action<string> error)
    {
        _assets = assetFolder;
        _error = error;
    }

    /// <summary>The texture for a name, or null when no file of that name exists (reported once).</summary>
    public Texture2D? Get(string name)
    {
        if (_byName.TryGetValue(name, out var known))
        {
            return known;
        }

        Texture2D? tex = null;
        string? path = Resolve(name);
        if (path != null)
        {
            var t = Raylib.LoadTexture(path);
            if (t.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
                tex = t;
            }
        }

        if (tex == null)
        {
            _error($"Texture '{name}' was not found in {_assets}; drawing it plain.");
        }

        _byName[name] = tex;
        return tex;
    }

    /// <summary>The uploaded texture of an image the game made, mip-mapped and tiling; uploaded on first use.</summary>
    public unsafe Texture2D? Get(TextureImage image)
    {
        if (image.HostHandle is Uploaded ready)
        {
            return ready.Texture;
        }

        if (image.HostHandle != null)
        {
            return null;
        }

        var data = Raylib.MemAlloc((uint)image.Rgba.Length);
        image.Rgba.AsSpan().CopyTo(new Span<byte>(data, image.Rgba.Length));
        var picture = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
        if (tex.Id == 0)
        {
            image.HostHandle = Failed;
            _error($"Texture '{image.Name}' could not be uploaded; drawing it plain.");
            return null;
        }

        // Bilinear within the nearest mip level: one level read per pixel keeps a software renderer fast, and the
        // anisotropic filters would stall it for seconds a frame.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        image.HostHandle = new Uploaded(tex);
        _made.Add((image, tex));
        return tex;
    }

    private static readonly object Failed = new();

    private sealed record Uploaded(Texture2D Texture);

    private string? Resolve(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            return null;
        }

        foreach (var folder in Folders)
        {
            foreach (var ext in Extensions)
            {
                string p = Path.Combine(_assets, folder, name + ext);
                if (File.Exists(p))
                {
                    return p;
                }
            }
        }

        return null;
    }

    public void Dispose()
    {
        foreach (var t in _byName.Values)
        {
            if (t is Texture2D tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }

        _byName.Clear();
        foreach (var (image, tex) in _made)
        {
            Raylib.UnloadTexture(tex);
            image.HostHandle = null;
        }

        _made.Clear();
    }
}
