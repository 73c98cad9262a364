/*
 * Checks that the shared preferences follow the configured data folder: changes reach a prefs.json
 * there, and both a reset and a move to another folder are tested against the file on disk.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Storage;

/// <summary>The shared store over the configured data folder.</summary>
[Collection(EngineWorld.Collection)]
public sealed class PrefsTests : IDisposable
{
    private readonly EngineWorld m_world = new();
    private readonly TempFolder m_first = new();
    private readonly TempFolder m_second = new();

    public void Dispose()
    {
        m_world.Dispose();
        m_first.Dispose();
        m_second.Dispose();
    }

    [Fact]
    public void The_store_lives_in_the_data_folder_and_is_read_again_after_a_reset()
    {
        AppPaths.Configure(m_first.Path, null);
        Prefs.SetString("J8.SERVERID", "3");
        Assert.True(Prefs.Save());
        Assert.True(File.Exists(m_first.File("prefs.json")));

        // Drops the loaded values, so the next read can only get "3" from the file.
        Prefs.Forget();
        Assert.Equal("3", Prefs.GetString("J8.SERVERID"));
    }

    [Fact]
    public void Moving_the_data_folder_saves_pending_changes_to_the_old_one()
    {
        AppPaths.Configure(m_first.Path, null);
        Prefs.SetInt("pending", 1);

        // No Save is called here: the move itself has to write the pending value.
        AppPaths.Configure(m_second.Path, null);
        Assert.False(Prefs.HasKey("pending"));
        Assert.Equal(1, new PrefsStore(m_first.File("prefs.json")).GetInt("pending"));
    }
}
