using Raylib_cs;

namespace Airtime.Desktop.Rendering;

/// <summary>Textures and pictures by name, loaded from the asset folder on first use.</summary>
internal sealed class TextureCache : IDisposable
{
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
    }
}
