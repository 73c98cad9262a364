/*
 * Checks where AppPaths places the data and content folders: at configured roots, at relative
 * ones, and at the default taken from the environment. Each test calls AppPaths.Configure and then
 * reads the static properties, so the class shares the EngineWorld collection and restores the
 * environment variable afterwards.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Storage;

[Collection(EngineWorld.Collection)]
public sealed class AppPathsTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly TempFolder m_folder = new();
    /// <summary>
    /// Read before a test can change it. The variable belongs to the whole process, and null,
    /// meaning it was not set, makes the restore remove it again.
    /// </summary>
    private readonly string? m_savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_savedXdg);
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void Configured_roots_are_absolute_and_hold_the_sub_folders()
    {
        var content = m_folder.File("content");
        AppPaths.Configure(m_folder.File("data"), content);

        Assert.Equal(m_folder.File("data"), AppPaths.DataFolder);
        Assert.Equal(content, AppPaths.ContentFolder);
        Assert.Equal(m_folder.File("data/prefs.json"), AppPaths.PrefsFile);
        foreach (var sub in new[] { AppPaths.PersistentFolder, AppPaths.TemporaryFolder, AppPaths.CacheFolder })
        {
            Assert.StartsWith(AppPaths.DataFolder, sub, StringComparison.Ordinal);
            // The folders exist as soon as their properties have been read; the test never creates
            // them.
            Assert.True(Directory.Exists(sub));
        }

        Assert.NotEqual(AppPaths.TemporaryFolder, AppPaths.CacheFolder);
    }

    [Fact]
    public void Relative_roots_are_taken_from_the_working_directory()
    {
        AppPaths.Configure("rel-data", "rel-content");

        Assert.Equal(Path.GetFullPath("rel-data"), AppPaths.DataFolder);
        Assert.Equal(Path.GetFullPath("rel-content"), AppPaths.ContentFolder);
    }

    /// <summary>
    /// An absolute value is used with the identifier appended. A relative or empty one is ignored,
    /// and null then stands for the fallback, .local/share/tovrin under the user's home.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/data/tovrin")]
    [InlineData("relative/ignored", null)]
    [InlineData("", null)]
    public void The_default_data_folder_follows_XDG_DATA_HOME(string xdg, string? expected)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        Application.Identifier = "tovrin";
        AppPaths.Configure(null, null);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "tovrin"), AppPaths.DataFolder);
    }
}
