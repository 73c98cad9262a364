/*
 * Runs CompressUtility on real files in a temporary folder that each test case creates and deletes
 * for itself. One test builds a good, damaged or absent zip and checks the result, the output file
 * and the logged reason. The other writes a file repeatedly and checks that a failed write leaves
 * the earlier content in place.
 */
using System.IO.Compression;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config;

public sealed class CompressUtilityTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("tovrin-zip-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Theory]
    [InlineData("one entry", true, null)]
    [InlineData("empty entry", false, "a_dat.zip states no usable size (0)")]
    [InlineData("no entry", false, "a_dat.zip holds no entry")]
    [InlineData("not a zip", false, "a_dat.zip cannot be read: System.IO.InvalidDataException")]
    [InlineData("missing", false, null)]
    public void DecompressWritesTheFirstEntryOrReportsWhyNot(string kind, bool ok, string? why)
    {
        // A null reason means that no log line is expected; using accepts null and then disposes
        // nothing.
        using var _ = why is null ? null : Logs.Expect(why);
        var source = Path.Combine(m_folder, "a_dat.zip");
        // The folder "out" does not exist yet, so a successful unpacking has to create it.
        var target = Path.Combine(m_folder, "out", "a.dat");
        switch (kind)
        {
            case "one entry":
            case "empty entry":
            case "no entry":
                // The archive must be closed before it is unpacked, since its directory is written
                // on disposal. For "missing" no branch runs and no source file exists.
                using (var zip = ZipFile.Open(source, ZipArchiveMode.Create))
                {
                    if (kind != "no entry")
                    {
                        using var entry = zip.CreateEntry("a.dat").Open();
                        entry.Write(kind == "one entry" ? "payload"u8 : []);
                    }
                }

                break;
            case "not a zip":
                File.WriteAllText(source, "plain text");
                break;
        }

        Assert.Equal(ok, CompressUtility.DecompressFile(source, target));
        Assert.Equal(ok, File.Exists(target));
        if (ok)
        {
            Assert.Equal("payload", File.ReadAllText(target));
        }
    }

    [Fact]
    public void WriteFileReplacesAnOldFileAndAFailedWriteKeepsIt()
    {
        var target = Path.Combine(m_folder, "sub", "file.bin");
        Assert.True(CompressUtility.WriteFile(target, [1, 2, 3]));
        Assert.True(CompressUtility.WriteFile(target, [4]));
        Assert.Equal([4], File.ReadAllBytes(target));

        // Empty data and an empty path are refused with false. The final read would also reveal a
        // target emptied here.
        Assert.False(CompressUtility.WriteFile(target, []));
        Assert.False(CompressUtility.WriteFile("", [1]));

        // The temporary file's place is taken by a folder, so the write fails before the rename.
        using var _ = Logs.Expect("WriteFile " + target + " failed");
        Directory.CreateDirectory(target + ".tmp");
        Assert.False(CompressUtility.WriteFile(target, [9, 9]));
        Assert.Equal([4], File.ReadAllBytes(target));
    }
}
