/*
 * Covers how preference keys are built and how typed values are stored under them.
 * PlayerPrefsManager adds a prefix, and on request the playing role's id, then stores through
 * Prefs; the tests save on one of these levels and often check on the other. Stored entries and
 * the current role are shared state, so the constructor clears the entries and Play sets the role.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>Preference keys per installation, account and role, every typed form, and the scripts' forms.</summary>
[Collection(TestWorld.Collection)]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TestWorld m_world = new();

    // Saved preferences live in the data folder's file, which outlasts one test.
    public PlayerPrefsTests() => Prefs.DeleteAll();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Adds a user entity with this role id; a later call with another id makes that one the
    /// playing role.
    /// </summary>
    private static void Play(int roleId)
    {
        EntityFixture.AddUser(roleId);
    }

    [Fact]
    public void TwoRolesKeepSeparateFirstOpenFlags()
    {
        // The third argument asks for a key per role. Role 1001 stores 0 under
        // QZ.J8.BagPanel_1001, so role 1002 still gets its default of 1.
        Play(1001);
        Assert.Equal(1, PlayerPrefsManager.ReadLocalDatabase("BagPanel", 1, true));
        PlayerPrefsManager.SaveLocalDatabase("BagPanel", 0, true);
        Assert.Equal(0, PlayerPrefsManager.ReadLocalDatabase("BagPanel", 1, true));

        Play(1002);
        Assert.Equal(1, PlayerPrefsManager.ReadLocalDatabase("BagPanel", 1, true));
        Assert.True(Prefs.HasKey("QZ.J8.BagPanel_1001"));
        // Reading with a default must not store the default, so role 1002 has no entry even after
        // its read.
        Assert.False(Prefs.HasKey("QZ.J8.BagPanel_1002"));
    }

    [Fact]
    public void KeysTakeThePrefixAndOnlyAPlayingRolesId()
    {
        // No role is playing yet, so the role id is left out even though it is asked for.
        Assert.Equal("QZ.J8.Key", PlayerPrefsManager.GetKey("Key", true));
        Play(7);
        Assert.Equal("QZ.J8.Key_7", PlayerPrefsManager.GetKey("Key", true));
        Assert.Equal("QZ.J8.Key", PlayerPrefsManager.GetKey("Key", false));
        // An empty key is logged as an error and gives an empty string, without the prefix; the
        // scope marks that log entry as expected.
        using (Tovrin.Testing.Logs.Expect("local data key is null"))
        {
            Assert.Equal(string.Empty, PlayerPrefsManager.GetKey("", false));
        }
    }

    [Fact]
    public void HasKeyTakesTheFullKeyOnly()
    {
        // Saving adds the prefix but HasKey does not, so callers must pass the result of GetKey or
        // the full text.
        PlayerPrefsManager.SaveLocalDatabase("USER", "alice");

        Assert.False(PlayerPrefsManager.HasKey("USER"));
        Assert.True(PlayerPrefsManager.HasKey("QZ.J8.USER"));
    }

    [Fact]
    public void EveryTypedFormRoundTripsAndAnEmptyTextKeepsTheStoredOne()
    {
        PlayerPrefsManager.SaveLocalDatabase("f", 2.5f);
        PlayerPrefsManager.SaveLocalDatabase("b", true);
        PlayerPrefsManager.SaveLocalDatabase("s", "text");
        // Saving an empty text is ignored, so "text" must survive it.
        PlayerPrefsManager.SaveLocalDatabase("s", "");
        PlayerPrefsManager.SaveLocalDatabase("i", 42, false);

        Assert.Equal(2.5f, PlayerPrefsManager.ReadLocalDatabase("f", 0f));
        Assert.True(PlayerPrefsManager.ReadLocalDatabase("b", false));
        Assert.Equal("text", PlayerPrefsManager.ReadLocalDatabase("s", "none"));
        // With two arguments the 0 selects the float form, and with a third the integer form. Both
        // find the 42 that was saved as an integer.
        Assert.Equal(42f, PlayerPrefsManager.ReadLocalDatabase("i", 0));
        Assert.Equal(42, PlayerPrefsManager.ReadLocalDatabase("i", 0, false));
        Assert.Equal("none", PlayerPrefsManager.ReadLocalDatabase("missing", "none"));
    }

    [Fact]
    public void AFlagStoredAsTwoReadsFalse()
    {
        // Only a stored 1 counts as true. The default is true here, so a false result must come
        // from the stored 2.
        Prefs.SetInt("QZ.J8.flag", 2);

        Assert.False(PlayerPrefsManager.ReadLocalDatabase("flag", true));
    }

    [Fact]
    public void ListsAreCommaTextAndAnEmptyListStoresNothing()
    {
        PlayerPrefsManager.SaveLocalDatabaseList("list", [7, 8, 9]);
        // An empty list leaves no entry at all, not an entry with empty text.
        PlayerPrefsManager.SaveLocalDatabaseList("none", []);

        Assert.Equal("7,8,9", Prefs.GetString("QZ.J8.list"));
        Assert.False(Prefs.HasKey("QZ.J8.none"));
    }

    [Fact]
    public void AnotherPrefixHidesEarlierEntries()
    {
        // The value stays stored under the old prefix; the changed ProjectName builds another key,
        // so the read falls back to its default.
        PlayerPrefsManager.SaveLocalDatabase("k", "v");
        PlayerPrefsManager.ProjectName = "Other";

        Assert.Equal("d", PlayerPrefsManager.ReadLocalDatabase("k", "d"));
    }
}
