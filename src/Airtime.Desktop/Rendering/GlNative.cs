using System.Runtime.InteropServices;

namespace Airtime.Desktop.Rendering;

/// <summary>The OpenGL calls raylib does not pass through: flushing the command queue, naming the renderer and what
/// it supports, and looking up any other entry point (the pass counter's queries).</summary>
/// <remarks>Looked up in the system's OpenGL library, which the window's context already uses. Without one both
/// are harmless: a flush does nothing and the renderer's name is empty.</remarks>
internal static unsafe class GlNative
{
    private const uint GlRenderer = 0x1F01;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<void> FlushFn = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<uint, byte*> GetStringFn = (delegate* unmanaged<uint, byte*>)Export("glGetString");
    private static readonly delegate* unmanaged<byte*, nint> GetProcFn = (delegate* unmanaged<byte*, nint>)Export(
        OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB");

    /// <summary>Hands the commands queued so far to the GPU, or to a software rasteriser's threads, without waiting.</summary>
    /// <remarks>A software rasteriser only starts on a frame's draws when they are flushed; flushing a few times
    /// while the world is submitted lets its threads shade the first draws while this thread issues the rest.
    /// On a hardware driver a flush just sends a command buffer early.</remarks>
    public static void Flush()
    {
        if (FlushFn != null)
        {
            FlushFn();
        }
    }

    /// <summary>The current context's renderer string (for example a GPU's name), or empty when it cannot be read.</summary>
    public static string RendererName()
    {
        if (GetStringFn == null)
        {
            return string.Empty;
        }

        var text = GetStringFn(GlRenderer);
        return text == null ? string.Empty : Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;
    }

    /// <summary>An OpenGL entry point of the current context by name, or 0 when the library has none of that name.</summary>
    public static nint Proc(string name)
    {
        nint fn = 0;
        if (GetProcFn != null)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                fn = GetProcFn(p);
            }
        }

        return fn != 0 ? fn : Export(name);
    }

    /// <summary>Whether the current context lists an extension (read one by one, as a core profile requires).</summary>
    public static bool HasExtension(string extension)
    {
        var getIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
        var getStringi = (delegate* unmanaged<uint, uint, byte*>)Proc("glGetStringi");
        if (getIntegerv == null || getStringi == null)
        {
            return false;
        }

        int count = 0;
        getIntegerv(0x821D, &count);
        for (uint i = 0; i < (uint)count; i++)
        {
            var name = getStringi(0x1F03, i);
            if (name != null && Marshal.PtrToStringUTF8((nint)name) == extension)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a renderer name is one of the common CPU rasterisers rather than a GPU.</summary>
    public static bool IsSoftwareRenderer(string name)
    {
        string[] software = { "llvmpipe", "softpipe", "software rasterizer", "swrast", "basic render driver", "apple software renderer" };
        foreach (var s in software)
        {
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static nint Load()
    {
        string[] candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in candidates)
        {
            if (NativeLibrary.TryLoad(name, out var lib))
            {
                return lib;
            }
        }

        return 0;
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var fn) ? fn : 0;
}
