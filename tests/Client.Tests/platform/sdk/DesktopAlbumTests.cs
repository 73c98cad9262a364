/*
 * Tests how DesktopAlbum finds the pictures folder, picks a file from it and decides whether a PNG
 * is whole, and how DesktopChannel passes the pick on. Each test works in a temporary root with
 * its own album, and Put gives every file a later write time, so "newest" follows the order of the
 * calls. The decoding cases start from a small valid PNG and damage it by byte offset, with
 * WithPixels rebuilding the pixel chunk where only the rows should be wrong.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>
/// The desktop's album: the pictures folder found from the user-dirs file, the newest picture of it that is safe to
/// take, and the channel's pick that hands it to the portrait road.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DesktopAlbumTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly CaptureLogSink m_log = new();
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("tovrin-album-");
    private readonly string m_album;
    /// <summary>
    /// Start of the made-up write times; Put moves it on one minute for each file.
    /// </summary>
    private DateTime m_clock = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public DesktopAlbumTests()
    {
        m_album = Directory.CreateDirectory(Path.Combine(m_root.FullName, "Pictures")).FullName;
        ResourcePath.Configure(Directory.CreateDirectory(Path.Combine(m_root.FullName, "data")).FullName, m_root.FullName);
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
        m_root.Delete(recursive: true);
    }

    /// <summary>Writes a file of the album, each one newer than the last.</summary>
    private string Put(string name, byte[] bytes, string? folder = null)
    {
        var path = Path.Combine(folder ?? m_album, name);
        File.WriteAllBytes(path, bytes);
        m_clock = m_clock.AddMinutes(1);
        // The time is set by hand because files written in quick succession could share a time
        // stamp, leaving the newest undecided.
        File.SetLastWriteTimeUtc(path, m_clock);
        return path;
    }

    private static byte[] Picture(uint rgba) => PngWriter.Solid(4, 3, rgba);

    /// <summary>
    /// HOME in the expected text marks where the test's home path goes. An entry that is just the
    /// home folder, a relative path, or a file without the pictures entry gives null. The home
    /// folder is never created, so a returned path does not mean that the folder exists.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "HOME/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/pics\"", "/srv/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_folder_is_read_from_the_user_dirs_file(string text, string? expected)
    {
        var home = Path.Combine(m_root.FullName, "home");
        var file = Path.Combine(m_root.FullName, "user-dirs.dirs");
        File.WriteAllText(file, text);

        Assert.Equal(expected?.Replace("HOME", home, StringComparison.Ordinal), DesktopAlbum.FromUserDirs(file, home));
    }

    [Fact]
    public void The_newest_picture_that_decodes_inside_the_folder_is_taken()
    {
        var outside = Put("outside.png", Picture(0xFF00FF00), m_root.FullName);
        // The files put after this one are newer, and each is to be passed over for a reason of
        // its own: no PNG, wrong content, one pixel too wide, too many bytes, or lying in a
        // subfolder. The link leads out of the album. The upper-case extension of the chosen file
        // must not matter.
        var chosen = Picture(0xFF0000FF);
        Put("old.png", Picture(0xFFFFFFFF));
        Put("chosen.PNG", chosen);
        Put("photo.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4]);
        Put("fake.png", "not a picture"u8.ToArray());
        Put("wide.png", PngWriter.Solid(DesktopAlbum.MaxSide + 1, 1, 0xFF000000));
        // A valid picture followed by the full limit in zeros, so the file is over the limit by
        // the picture's own size.
        Put("huge.png", [.. Picture(0xFF000000), .. new byte[DesktopAlbum.MaxFileBytes]]);
        Put("deep.png", Picture(0xFF123456), Directory.CreateDirectory(Path.Combine(m_album, "sub")).FullName);
        File.CreateSymbolicLink(Path.Combine(m_album, "link.png"), outside);

        Assert.Equal(chosen, DesktopAlbum.PickNewest(m_album, out _));
    }

    [Theory]
    [InlineData("none", "there is no pictures folder")]
    [InlineData("empty", "the album has no picture the game can show")]
    public void No_picture_says_why(string folder, string why)
    {
        var path = Path.Combine(m_root.FullName, folder);
        if (folder == "empty")
        {
            Directory.CreateDirectory(path);
        }

        Assert.Null(DesktopAlbum.PickNewest(path, out var said));
        Assert.Equal(why, said);
    }

    /// <summary>
    /// Offsets follow the PNG layout: 8 signature bytes and a 25-byte header chunk end at 33, and
    /// the closing chunk is the last 12. Byte 20 from the end therefore lies in the pixel chunk,
    /// just before its checksum. Three rows need 51 bytes, so 34 are too few and 56 too many.
    /// Filter 9 sits at the start of the second row; PNG defines 0 to 4.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "cut short", b => b[..^20] },
        { "a checksum off", b => Flip(b, b.Length - 20) },
        { "no header first", b => [.. b[..8], .. b[33..]] },
        // Three rows of four RGBA pixels: 17 bytes a row with its filter byte.
        { "the rows as they are", b => WithPixels(b, new byte[3 * 17]) },
        { "an unknown filter", b => WithPixels(b, [.. new byte[17], 9, .. new byte[16], .. new byte[17]]) },
        { "rows missing", b => WithPixels(b, new byte[2 * 17]) },
        { "bytes after the rows", b => WithPixels(b, new byte[(3 * 17) + 5]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_picture_is_taken_only_when_it_decodes(string what, Func<byte[], byte[]> spoil)
    {
        var good = Picture(0xFF0000FF);
        Assert.True(DesktopAlbum.Decodes(good));
        // The one case that must decode is the control: it shows that WithPixels builds a valid
        // file, so the other rebuilt pictures are refused for their rows and not for the way they
        // were put together.
        Assert.Equal(what == "the rows as they are", DesktopAlbum.Decodes(spoil(good)));
    }

    [Fact]
    public void Without_a_chooser_picking_takes_the_albums_newest_picture_and_without_a_camera_taking_one_is_refused()
    {
        // With no bus and no search path neither chooser can be found, which leaves the album
        // folder as the source.
        DesktopFileChooser.busAddress = string.Empty;
        DesktopFileChooser.searchPath = string.Empty;
        var channel = new DesktopChannel { albumFolder = m_album };
        var picked = 0;
        YqSDKCallback.onHeadImagePicked = () => picked++;
        var chosen = Put("me.png", Picture(0xFF3366CC));

        channel.Call("PickFromAlbum");
        BackgroundSteps.Until(() => picked > 0);
        Assert.Equal(1, picked);
        Assert.Equal(File.ReadAllBytes(chosen), File.ReadAllBytes(CustomHeadManager.FreshPhotoPath));

        File.Delete(chosen);
        // Both files go, so the pick has nothing to find and a photo present at the end could only
        // come from one of the refused requests.
        File.Delete(CustomHeadManager.FreshPhotoPath);
        channel.Call("PickFromAlbum");
        channel.cameraDevice = "/dev/video-none";
        channel.Call("TakePhoto");
        // The empty album and the missing camera each answer with OnError, so the wait ends at
        // two.
        BackgroundSteps.Until(() => m_log.Entries.Count(e => e.Message == "Callback->OnError") == 2);
        Assert.Equal(1, picked);
        Assert.False(File.Exists(CustomHeadManager.FreshPhotoPath));
        Assert.True(m_log.Contains("PickFromAlbum: the album has no picture the game can show"));
        Assert.Equal(2, m_log.Entries.Count(e => e.Message == "Callback->OnError"));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero always changes the byte.
        copy[at] ^= 0x55;
        return copy;
    }

    /// <summary>The picture with its pixel chunk replaced by these raw rows, compressed and with a right checksum.</summary>
    private static byte[] WithPixels(byte[] png, byte[] rows)
    {
        using var packed = new MemoryStream();
        // The compressor has to be closed before the bytes are taken, as closing writes the end of
        // the stream; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(rows);
        }

        var data = packed.ToArray();
        // 12 bytes surround the data: 4 for the length, 4 for the type and 4 for the checksum.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        "IDAT"u8.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        // A PNG checksum covers the type and the data but not the length, so it starts at offset
        // 4.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + data.Length)));
        // Signature and header stay as they were, the new chunk follows, and the closing chunk
        // ends the file.
        return [.. png[..33], .. chunk, .. png[^12..]];
    }
}
