using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Tovrin.Engine;

/// <summary>
/// The desktop's photo album: the user's pictures folder (the XDG pictures folder, else ~/Pictures). A desktop has
/// no picker a game may open, so picking takes the newest picture of the folder itself that the client can show: a
/// PNG file lying in the folder (no sub-folder, no link leading out of it), within the size caps, that decodes.
/// </summary>
public static class DesktopAlbum
{
    /// <summary>The largest picture file taken (a portrait needs far less).</summary>
    public const long MaxFileBytes = 8L << 20;

    /// <summary>The largest side, in pixels, of a picture taken.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The user's pictures folder: XDG_PICTURES_DIR of the user-dirs file ("$HOME/..." or an absolute path), else
    /// "Pictures" in the home folder; none without a home folder.
    /// </summary>
    public static string? PicturesFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            return null;
        }

        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var dirs = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        return FromUserDirs(dirs, home) ?? Path.Combine(home, "Pictures");
    }

    internal static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024)
            {
                return null;
            }

            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            return null;
        }

        foreach (var raw in lines)
        {
            var line = raw.Trim();
            const string key = "XDG_PICTURES_DIR=";
            if (!line.StartsWith(key, StringComparison.Ordinal))
            {
                continue;
            }

            var value = line[key.Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                value = home + value["$HOME".Length..];
            }

            // The file's own rule: only a path under $HOME or an absolute one; a folder equal to the home folder means "none".
            if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)))
            {
                return null;
            }

            return value;
        }

        return null;
    }

    /// <summary>
    /// The newest usable picture of <paramref name="folder"/>, its bytes as read (already checked by decoding), or
    /// none, with <paramref name="why"/> saying what was missing.
    /// </summary>
    public static byte[]? PickNewest(string? folder, out string why)
    {
        why = "the album has no picture the game can show";
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            why = "there is no pictures folder";
            return null;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        List<FileInfo> files;
        try
        {
            files = [.. new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = false, MatchCasing = MatchCasing.CaseInsensitive })
                .Where(f => f.Extension.Equals(".png", StringComparison.OrdinalIgnoreCase))
                .OrderByDescending(f => f.LastWriteTimeUtc)];
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            why = "the pictures folder cannot be read";
            return null;
        }

        foreach (var file in files)
        {
            if (Read(file, root) is { } bytes && Decodes(bytes))
            {
                return bytes;
            }
        }

        return null;
    }

    private static byte[]? Read(FileInfo file, string root)
    {
        try
        {
            // A link is followed only to a file that lies in the folder too.
            var target = file.LinkTarget is null ? file.FullName : file.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            if (target is null || !Path.GetFullPath(target).StartsWith(root, StringComparison.Ordinal))
            {
                return null;
            }

            var info = new FileInfo(target);
            if (!info.Exists || info.Length > MaxFileBytes || info.Length < 8)
            {
                return null;
            }

            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                return null;
            }

            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            return null;
        }
    }

    /// <summary>
    /// True when <paramref name="png"/> decodes as a PNG within the caps: its chunks whole with their checksums, a
    /// header of a known pixel form (not interlaced), and the pixel stream inflating to exactly its rows, each with a known filter.
    /// </summary>
    public static bool Decodes(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
        {
            return false;
        }

        int width = 0, height = 0, channels = 0, depth = 0;
        using var pixels = new MemoryStream();
        var at = 8;
        var first = true;
        while (at + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12L + length > png.Length)
            {
                return false;
            }

            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (Crc32.HashToUInt32(png.Slice(at + 4, 4 + length)) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + length)..]))
            {
                return false;
            }

            at += 12 + length;
            if (first != type.SequenceEqual("IHDR"u8))
            {
                return false;
            }

            if (first)
            {
                first = false;
                if (length != 13 || !Header(data, out width, out height, out channels, out depth))
                {
                    return false;
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (pixels.Length + length > MaxFileBytes)
                {
                    return false;
                }

                pixels.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                return pixels.Length > 0 && Inflates(pixels, width, height, channels, depth);
            }
        }

        return false;
    }

    private static bool Header(ReadOnlySpan<byte> data, out int width, out int height, out int channels, out int depth)
    {
        width = BinaryPrimitives.ReadInt32BigEndian(data);
        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        depth = data[8];
        channels = data[9] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        var depthOk = data[9] switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        return width is > 0 and <= MaxSide && height is > 0 and <= MaxSide && channels > 0 && depthOk
            && data[10] == 0 && data[11] == 0 && data[12] == 0;
    }

    private static bool Inflates(MemoryStream compressed, int width, int height, int channels, int depth)
    {
        var rowBytes = (((long)width * channels * depth) + 7) / 8;
        var expected = (rowBytes + 1) * height;
        compressed.Position = 0;
        try
        {
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            var row = new byte[rowBytes + 1];
            for (var y = 0; y < height; y++)
            {
                inflate.ReadExactly(row);
                if (row[0] > 4)
                {
                    return false;
                }
            }

            // Nothing may follow the last row.
            return expected > 0 && inflate.Read(row, 0, 1) == 0;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return false;
        }
    }
}
