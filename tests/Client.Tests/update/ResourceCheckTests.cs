/*
 * Asks MiniClientResManager whether a panel or a video can be shown when its files may be missing,
 * and reads its settings when no config is loaded. The constructor records every script call, so a
 * test can check both the answer and what the scripts were told.
 */
using Tovrin.Common.Resource;

namespace Tovrin.Tests.Update;

/// <summary>The partial install's checks of resources about to be shown, and its settings without their config.</summary>
[Collection(TestWorld.Collection)]
public sealed class ResourceCheckTests : FolderFixture
{
    private readonly List<(string Name, object?[] Args)> m_calls = [];

    public ResourceCheckTests()
    {
        ScriptCalls.ObserveCalls((module, function, args) => m_calls.Add((module + "." + function, args)));
    }

    private static MiniClientResManager Checks => MiniClientResManager.GetInstance();

    [Fact]
    public void A_panel_with_missing_bundles_stays_closed_and_the_scripts_hear_why()
    {
        var packaged = Path.Combine(ResourcePath.streamingBundlePath, "PresentPanel");
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        // The content does not matter, only that a file of the panel's name exists.
        File.WriteAllText(packaged, "x");
        NetworkReachability.s_fixedState = NetworkReachability.CarrierData;

        Assert.True(Checks.CheckUIPanelRes("PresentPanel"));
        Assert.False(Checks.CheckUIPanelRes("MissingPanel"));
        Assert.False(Checks.CheckVideoRes("intro", raisePrority: false));
        // With the partial install switched off the same missing panel passes, so the check
        // refuses only while the install is partial.
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        Assert.True(Checks.CheckUIPanelRes("MissingPanel"));

        // Exactly one tip: neither the present panel nor the video adds another.
        var tip = Assert.Single(m_calls, c => c.Name == "CallMethodFromHost.ShowMiniClientUIResTips");
        Assert.Equal(new object?[] { "MissingPanel", 1, 0 }, tip.Args);
    }

    [Fact]
    public void Without_its_config_the_partial_install_uses_its_built_in_settings_and_no_substitutes()
    {
        Assert.False(Checks.isCheckLocalSpace);
        Assert.Equal(0, Checks.needFreeSpaceSize);
        Assert.Equal(999, Checks.download_all_lv);
        Assert.Equal(1, Checks.reDownloadCnt);
        Assert.Null(Checks.GetDefaultWeapon(1));
        Assert.Null(Checks.GetDefMountRes());
        Assert.Equal(string.Empty, Checks.miniDownloadAllTip);
    }
}
