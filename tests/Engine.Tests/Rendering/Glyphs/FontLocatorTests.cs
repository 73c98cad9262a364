/*
 * Checks how FontLocator chooses a font file: by searching folders in order, and by preferring its
 * override path to the environment variable and that to the search. Both settings belong to the
 * whole process, so each test ends by clearing the override and restoring the variable. The last
 * test needs the CJK font installed on the machine.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

[Collection(EngineWorld.Collection)]
public sealed class FontLocatorTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    /// <summary>
    /// Read before the test body can change it. Null means the variable was not set, and writing
    /// null back removes it again.
    /// </summary>
    private readonly string? m_savedEnv = Environment.GetEnvironmentVariable(FontLocator.EnvironmentVariable);

    public void Dispose()
    {
        FontLocator.OverridePath = null;
        Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, m_savedEnv);
        m_folder.Dispose();
    }

    [Fact]
    public void Fonts_are_found_below_the_folders_in_order()
    {
        var nested = m_folder.File("b/truetype/droid");
        Directory.CreateDirectory(nested);
        File.WriteAllText(Path.Combine(nested, "X.ttf"), "");
        Directory.CreateDirectory(m_folder.File("c"));
        File.WriteAllText(m_folder.File("c/X.ttf"), "");

        // The missing folder is passed over without an error, and b wins over c by its place in
        // the list although its file lies two folders deeper.
        var folders = new[] { m_folder.File("missing"), m_folder.File("b"), m_folder.File("c") };
        Assert.Equal(Path.Combine(nested, "X.ttf"), FontLocator.Find("X.ttf", folders));
        // The file name has to match in case as well.
        Assert.Null(FontLocator.Find("x.ttf", folders));
    }

    [Fact]
    public void The_setting_comes_before_the_environment_and_a_missing_file_falls_back_to_the_search()
    {
        var setting = m_folder.File("setting.ttf");
        var env = m_folder.File("env.ttf");
        File.WriteAllText(setting, "");
        File.WriteAllText(env, "");
        Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, env);

        FontLocator.OverridePath = setting;
        Assert.Equal(setting, FontLocator.FindCjkFont());

        FontLocator.OverridePath = m_folder.File("gone.ttf");
        // The sink has to exist before the lookup, or the warning about the missing override would
        // go unseen.
        using var log = new CaptureLogSink();
        Assert.Equal(env, FontLocator.FindCjkFont());
        Assert.True(log.Contains(LogLevel.Warning, "gone.ttf"));
    }

    [Fact]
    public void The_installed_cjk_font_is_found_in_the_standard_folders()
    {
        Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, null);

        var found = FontLocator.FindCjkFont();
        Assert.NotNull(found);
        Assert.EndsWith(FontLocator.CjkFontFileName, found, StringComparison.Ordinal);
    }
}
