namespace Tovrin.Tests;

/// <summary>
/// A test project's folders are named as the folders of the code it tests, so a test is found where its subject
/// is. Every test folder holding code must name an existing source folder; folders of data alone (fixtures) and
/// the build's own folders are left out. Folders are compared as they exist, so sources moved with their tests
/// need no list here.
/// </summary>
public sealed class TestFolderTests
{
    [Theory]
    [InlineData("tests/Engine.Tests", "src/Engine")]
    [InlineData("tests/Client.Tests", "src/Client")]
    [InlineData("tests/Lua.Tests", "src/Lua")]
    [InlineData("tests/Protocol.Tests", "src/Protocol")]
    public void Every_test_folder_names_a_source_folder(string tests, string sources)
    {
        var strays = Unmirrored(Repository.PathOf(tests), Repository.PathOf(sources));

        Assert.True(strays.Count == 0, "test folders that name no folder of " + sources + ": " + string.Join(", ", strays));
    }

    [Fact]
    public void A_test_folder_naming_no_source_folder_is_found_and_a_fixture_folder_is_not()
    {
        using var root = new TempFolder();
        Directory.CreateDirectory(Path.Combine(root.Path, "src", "net", "http"));
        Write(root.Path, "tests/net/http/FetchTests.cs");
        Write(root.Path, "tests/net/handlers/HandlerTests.cs");
        Write(root.Path, "tests/net/fixtures/answer.bin");
        Write(root.Path, "tests/bin/Release/Copied.cs");

        var strays = Unmirrored(Path.Combine(root.Path, "tests"), Path.Combine(root.Path, "src"));

        Assert.Equal(["net/handlers"], strays);
    }

    private static List<string> Unmirrored(string tests, string sources) =>
    [
        .. Directory.EnumerateDirectories(tests, "*", SearchOption.AllDirectories)
            .Select(folder => Path.GetRelativePath(tests, folder).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(static folder => folder.Split('/')[0] is not ("bin" or "obj"))
            .Where(folder => Directory.EnumerateFiles(Path.Combine(tests, folder), "*.cs").Any())
            .Where(folder => !Directory.Exists(Path.Combine(sources, folder)))
            .Order(StringComparer.Ordinal),
    ];

    private static void Write(string root, string path)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, "");
    }
}
