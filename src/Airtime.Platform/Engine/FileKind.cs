using System.Runtime.InteropServices;

namespace Airtime.Platform.Engine;

/// <summary>What sits at a path, told without opening it (opening a FIFO blocks, opening a device may do anything).</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    Fifo,
    Socket,
    CharacterDevice,
    BlockDevice,

    /// <summary>The type could not be learnt here; the path is then treated as it was before the check existed.</summary>
    Unknown,
}

internal static class FileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int StatxSize = 256;

    /// <summary>The kind of file at <paramref name="path"/>, following symbolic links as opening it would.</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxSize];
            try
            {
                if (statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                {
                    return FromMode(BitConverter.ToUInt16(buffer, ModeOffset));
                }

                int errno = Marshal.GetLastPInvokeError();
                if (errno is 2 or 20)
                {
                    return FileKind.Missing; // ENOENT, ENOTDIR
                }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // An old C library without statx: fall through to what .NET can tell.
            }
        }

        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        return File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a named pipe",
        FileKind.Socket => "a socket",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        _ => "not a regular file",
    };

    // The file type bits of st_mode, the same on every Linux architecture.
    private static FileKind FromMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Fifo,
        0xC000 => FileKind.Socket,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        _ => FileKind.Unknown,
    };

    // statx's result layout is fixed by the kernel for every architecture, unlike struct stat.
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
