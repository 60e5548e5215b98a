using System.Globalization;

namespace Airtime.Platform.Engine;

/// <summary>Why a file in the game's folders was not read: it is not a regular file, or it is larger than any file of
/// its kind the game writes. The message names the path and reads as part of one log line.</summary>
public sealed class UnfitFileException : IOException
{
    public UnfitFileException(string path, string reason, bool notRegular)
        : base(path + " " + reason)
    {
        Reason = reason;
        NotRegular = notRegular;
    }

    /// <summary>What is wrong with it, without the path: "is a named pipe, not a file".</summary>
    public string Reason { get; }

    /// <summary>True for a folder, pipe, socket or device at the path: nothing of ours, so it is never moved.</summary>
    public bool NotRegular { get; }
}

/// <summary>Reads the small files the game keeps in its own folders (settings, service addresses, recorded runs,
/// pictures) without trusting what sits at the path: only a regular file is opened (a pipe would block the read, a
/// device may never end), and never more than the cap for its kind is read.</summary>
public static class GameFiles
{
    /// <summary>The file's bytes, or null when there is none.</summary>
    /// <exception cref="UnfitFileException">Something other than a regular file is at the path, or it holds more than
    /// <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[]? Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
        {
            return null;
        }

        if (kind is not (FileKind.Regular or FileKind.Unknown))
        {
            throw NotRegular(path, kind);
        }

        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        using (stream)
        {
            if (stream.CanSeek && stream.Length > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }

            // The length is only a hint (the file may grow while it is read): read at most one byte past the cap.
            int room = stream.CanSeek ? (int)stream.Length : Math.Min(maxBytes, 64 * 1024);
            var buffer = new byte[Math.Min(room, maxBytes) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                    {
                        throw TooLarge(path, maxBytes);
                    }

                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
                }

                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }

                total += n;
            }

            if (total > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }

            return total == buffer.Length ? buffer : buffer[..total];
        }
    }

    /// <summary>Throws <see cref="UnfitFileException"/> when something other than a regular file (or nothing) is at the
    /// path: for files the game appends to, where opening a pipe blocks until something reads it.</summary>
    public static void CheckWritable(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown))
        {
            throw NotRegular(path, kind);
        }
    }

    /// <summary>A size for a log line: "1.2 GB", "64 KB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 30):0.#} GB"),
        >= 1L << 20 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 20):0.#} MB"),
        >= 1L << 10 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 10):0.#} KB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes"),
    };

    private static UnfitFileException NotRegular(string path, FileKind kind) =>
        new(path, $"is {FileKinds.Describe(kind)}, not a file", notRegular: true);

    private static UnfitFileException TooLarge(string path, int maxBytes) =>
        new(path, $"is larger than {Size(maxBytes)}, more than the game ever writes there", notRegular: false);
}
