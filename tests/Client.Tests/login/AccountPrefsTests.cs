/*
 * Checks how PlayerAccountPrefs, PlayerPrefsManager and SecureKeyStore keep accounts and passwords
 * between runs. Each test works in its own temporary data folder, writes through one set of
 * objects, and often calls Restart before it reads through a new one, so the result has to come
 * from disk and not from memory. Passwords are checked from both sides: they must be readable
 * again through the API and must not stand in the clear in the preference file.
 */
using System.Text.Json;
using Tovrin.Engine;

namespace Tovrin.Tests.Login.Service;

[Collection(TestWorld.Collection)]
public sealed class AccountPrefsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the world exists
    /// before the folder and the log capture, and the paths are pointed at the folder last.
    /// </summary>
    private readonly TestWorld m_world = new();
    private readonly string m_data = Directory.CreateTempSubdirectory("tovrin-accounts-").FullName;
    private readonly CaptureLogSink m_logs = new();

    public AccountPrefsTests() => AppPaths.Configure(m_data, null);

    private static string Stored => Prefs.GetString(PlayerAccountPrefs.PlayerPrefsAccountKey);

    /// <summary>
    /// Saves first, so that pending changes are in the file before it is searched for a password in
    /// the clear.
    /// </summary>
    private string PrefsFileText
    {
        get
        {
            Prefs.Save();
            return File.ReadAllText(Path.Combine(m_data, AppPaths.PrefsFileName));
        }
    }

    /// <summary>
    /// Each call builds a new object and ignores the load result, so accounts held by an earlier
    /// object cannot leak into the check.
    /// </summary>
    private static PlayerAccountPrefs Loaded()
    {
        var prefs = new PlayerAccountPrefs();
        prefs.LoadFromLocal();
        return prefs;
    }

    /// <summary>A restart: the preference store and the key are read again from disk.</summary>
    private static void Restart()
    {
        // Saving has to come before forgetting, or changes not yet on disk would be lost with the
        // memory copy.
        Prefs.Save();
        Prefs.Forget();
        SecureKeyStore.Forget();
    }

    [Fact]
    public void A_first_login_stores_one_account_in_the_documented_shape_with_the_password_protected()
    {
        Loaded().UpdateAccountPrefs("hero", "s3cret-pass", 4, isSave: true);

        using var json = JsonDocument.Parse(Stored);
        var account = Assert.Single(json.RootElement.EnumerateArray());
        // Names and order are both compared, so a renamed, added or reordered property fails even
        // when the values are right.
        Assert.Equal(["playerName", "playerPassword", "isSave", "isLocalAccount", "lastGatewayID", "severID"], account.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("hero", true, true, 0, 4), (account.GetProperty("playerName").GetString(), account.GetProperty("isSave").GetBoolean(),
            account.GetProperty("isLocalAccount").GetBoolean(), account.GetProperty("lastGatewayID").GetInt32(), account.GetProperty("severID").GetInt32()));
        Assert.StartsWith(SecureKeyStore.ProtectedPrefix, account.GetProperty("playerPassword").GetString(), StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret-pass", PrefsFileText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_restart_returns_the_remembered_account_with_its_password_and_server()
    {
        Loaded().UpdateAccountPrefs("hero", "s3cret-pass", 4, isSave: true);
        PlayerPrefsManager.SaveLocalDatabase("USER", "hero");
        // A different password under PWD shows which source wins: for a name found in the account
        // list, the list's password is returned and not this one.
        PlayerPrefsManager.SaveLocalDatabase("PWD", "other-pass");
        Restart();

        var current = Loaded().GetCurrentAccountInfo()!;

        Assert.Equal(("hero", "s3cret-pass", 4), (current.playerName, current.playerPassword, current.severID));
        Assert.DoesNotContain("other-pass", PrefsFileText, StringComparison.Ordinal);
        Assert.Equal("other-pass", PlayerPrefsManager.ReadLocalDatabase("PWD", string.Empty));
    }

    [Fact]
    public void An_unknown_current_account_comes_from_USER_and_PWD_without_being_saved()
    {
        PlayerPrefsManager.SaveLocalDatabase("USER", "guest");
        PlayerPrefsManager.SaveLocalDatabase("PWD", "typed");

        var current = Loaded().GetCurrentAccountInfo()!;

        Assert.Equal(("guest", "typed", true, true), (current.playerName, current.playerPassword, current.isSave, current.isLocalAccount));
        // Reading the current account must not add the fallback to the stored list.
        Assert.Equal(string.Empty, Stored);
    }

    [Theory]
    [InlineData("hero", 1)]
    [InlineData("Hero", 2)]
    public void Logging_in_again_updates_the_same_name_and_adds_another_spelling(string second, int count)
    {
        var prefs = Loaded();
        prefs.UpdateAccountPrefs("hero", "a", 1, true);
        prefs.UpdateAccountPrefs(second, "b", 2, true);
        Restart();

        var accounts = Loaded().accounts;
        Assert.Equal(count, accounts.Count);
        // Names are compared with regard to case. A second "hero" overwrites the first, leaving
        // one account with b and 2; "Hero" is appended as a second account, so the last entry
        // holds b and 2 in both cases.
        Assert.Equal(("b", 2), (accounts[^1].playerPassword, accounts[^1].severID));
    }

    /// <summary>
    /// Tests the boundary: 32 characters make isLocalAccount false, while 31 or none make it true.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", false)]
    [InlineData("0123456789abcdef0123456789abcde", true)]
    [InlineData("", true)]
    public void Only_a_32_character_password_counts_as_a_digest(string password, bool local) =>
        Assert.Equal(local, Loaded().UpdateAccountPrefs("hero", password, 1, true)!.isLocalAccount);

    [Fact]
    public void Passwords_an_older_version_stored_in_the_clear_are_protected_on_read()
    {
        // Written straight to the preference store, past the code that would protect the password.
        Prefs.SetString(PlayerAccountPrefs.PlayerPrefsAccountKey,
            """[{"playerName":"old","playerPassword":"plain-pass","isSave":true,"isLocalAccount":true,"lastGatewayID":0,"severID":3}]""");
        Prefs.SetString(PlayerPrefsManager.GetKey("PWD", false), "plain-pwd");

        Assert.Equal("plain-pass", Loaded().GetAccountInfo("old")!.playerPassword);
        Assert.Equal("plain-pwd", PlayerPrefsManager.ReadLocalDatabase("PWD", string.Empty));

        // No update or explicit account save happens in this test, so the two reads above must
        // themselves have replaced the clear text.
        Assert.DoesNotContain("plain-pass", PrefsFileText, StringComparison.Ordinal);
        Assert.DoesNotContain("plain-pwd", PrefsFileText, StringComparison.Ordinal);
        Restart();
        Assert.Equal("plain-pass", Loaded().GetAccountInfo("old")!.playerPassword);
    }

    [Fact]
    public void The_key_is_random_per_install_and_readable_by_the_user_only()
    {
        var first = SecureKeyStore.Protect("pass", "p");
        var path = SecureKeyStore.KeyFilePath;

        // Unix file modes do not exist on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        Assert.Equal(32, File.ReadAllBytes(path).Length);
        // The same text and purpose give a different result each time, so protected values cannot
        // be compared to find out whether two passwords are equal.
        Assert.NotEqual(first, SecureKeyStore.Protect("pass", "p"));

        // Another install's key does not open the value, and a value moved to another entry does not open either.
        Assert.Null(SecureKeyStore.Unprotect(first, "q"));
        File.WriteAllBytes(path, new byte[32]);
        // Without this the key already in memory would still open the value, and the replaced file
        // would go unnoticed.
        SecureKeyStore.Forget();
        Assert.Null(SecureKeyStore.Unprotect(first, "p"));
    }

    [Fact]
    public void An_empty_array_loads_as_no_accounts()
    {
        Prefs.SetString(PlayerAccountPrefs.PlayerPrefsAccountKey, "[]");

        var prefs = new PlayerAccountPrefs();
        Assert.True(prefs.LoadFromLocal());
        Assert.Empty(prefs.accounts);
    }

    [Fact]
    public void An_unreadable_entry_is_set_aside_and_reported_once_and_logins_go_on()
    {
        using var setAside = Logs.Expect("J8.Account cannot be read and is set aside: ");
        Prefs.SetString(PlayerAccountPrefs.PlayerPrefsAccountKey, "{broken");

        var prefs = new PlayerAccountPrefs();
        Assert.False(prefs.LoadFromLocal());
        Assert.NotNull(prefs.UpdateAccountPrefs("hero", "pass", 1, true));
        Restart();
        // The login wrote a valid list over the broken entry, so this load succeeds and logs
        // nothing; only the first failed load accounts for the single error. The broken text
        // itself survives under SetAsideKey.
        Assert.True(new PlayerAccountPrefs().LoadFromLocal());

        Assert.Equal("{broken", Prefs.GetString(PlayerAccountPrefs.SetAsideKey));
        Assert.Single(m_logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("hero", Loaded().accounts.Single().playerName);
    }

    [Fact]
    public void A_save_that_cannot_protect_the_password_keeps_the_stored_entry()
    {
        var prefs = Loaded();
        prefs.UpdateAccountPrefs("hero", "pass", 1, true);
        var before = Stored;

        // The key cannot be made: its folder is taken by a file.
        SecureKeyStore.Forget();
        var keys = Path.Combine(m_data, SecureKeyStore.KeyFolderName);
        // The folder exists because the first save created a key in it. With a plain file in its
        // place no new key can be stored, and the save fails.
        Directory.Delete(keys, true);
        File.WriteAllText(keys, "not a folder");

        using var unwritable = Logs.Expect("J8.Account cannot be written: ");
        prefs.UpdateAccountPrefs("second", "pass2", 2, true);

        // The object still holds the second account, but the entry on disk must stay exactly as it
        // was before the failure, so the first account is not lost.
        Assert.False(prefs.Save2Local());
        Assert.Equal(before, Stored);
    }

    /// <summary>
    /// The folder is deleted last, after the log capture and the world have been closed, so that
    /// neither is still working on files inside it.
    /// </summary>
    public void Dispose()
    {
        GC.SuppressFinalize(this);
        m_logs.Dispose();
        m_world.Dispose();
        Directory.Delete(m_data, true);
    }
}
