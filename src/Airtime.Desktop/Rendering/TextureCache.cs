using Airtime.Platform.Rendering;
using Raylib_cs;

namespace Airtime.Desktop.Rendering;

/// <summary>Textures and pictures by name, loaded from the asset folder on first use, and the game's own images.</summary>
internal sealed class TextureCache : IDisposable
{
    private static readonly string[] Folders = { "", "textures", "ui", "pictures" };
    private static readonly string[] Extensions = { "", ".png", ".jpg", ".jpeg", ".bmp" };

    private readonly Dictionary<string, Texture2D?> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Airtime.Platform.Ui.Texture, (Texture2D Gpu, int Version)> _made = new();
    private readonly List<(TextureImage Image, Texture2D Texture)> _images = new();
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

    private int _uploadsThisFrame;

    /// <summary>Pictures uploaded so far, and the longest upload (the main thread's whole share of a picture: it is
    /// decoded on a worker thread).</summary>
    public (int Count, double LongestMs) PictureUploads { get; private set; }

    /// <summary>Starts a frame's budget of picture uploads.</summary>
    public void BeginFrame() => _uploadsThisFrame = 0;

    /// <summary>The GPU copy of a picture made at run time, uploaded on first use and again when its pixels change;
    /// null while it waits for its upload.</summary>
    /// <remarks>One upload a frame: the start-up pictures arrive together, and three at once would stall the frame.</remarks>
    public unsafe Texture2D? Get(Airtime.Platform.Ui.Texture picture)
    {
        if (picture.Pixels.Length == 0)
        {
            return null;
        }

        bool stale = false;
        if (_made.TryGetValue(picture, out var known))
        {
            if (known.Version == picture.Version)
            {
                return known.Gpu;
            }

            stale = true;
        }

        if (_uploadsThisFrame > 0)
        {
            return stale ? known.Gpu : null;
        }

        _uploadsThisFrame++;
        if (stale)
        {
            Raylib.UnloadTexture(known.Gpu);
        }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Texture2D tex;
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        PictureUploads = (PictureUploads.Count + 1, Math.Max(PictureUploads.LongestMs, ms));
        _made[picture] = (tex, picture.Version);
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
        _images.Add((image, tex));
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
        foreach (var (gpu, _) in _made.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        _made.Clear();

        foreach (var (image, tex) in _images)
        {
            Raylib.UnloadTexture(tex);
            image.HostHandle = null;
        }

        _images.Clear();
    }
}
