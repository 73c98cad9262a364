/*
 * Builds the demo's panel prefabs into a temporary folder, then holds each row of the panel table
 * against the built bundles and the Lua sources. Misses are collected and asserted at the end, so
 * one failing run names them all.
 */
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.Tests.Actor;

namespace Tovrin.Tests.UI;

/// <summary>
/// Every panel row of the demo names a panel the demo can open: a template in its package under
/// "prefab/ui/panel", and a compiled class for a static panel or a script table for the others.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class DemoPanelContentTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();
    private readonly string m_sources = Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content/ above the test");

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void Each_panel_row_has_its_template_and_its_script()
    {
        DemoTables.Open();
        HudComponents.Register();
        var rows = UIPanelConfigManager.GetInstance().cfgUIPanelConfig?.panel_list?.panel_info;
        Assert.NotNull(rows);
        // Proves that the table really holds rows; with an empty list the loop below would pass
        // without checking anything.
        Assert.Contains(rows, r => r.name == "CinemaPanel");

        var output = m_folder.File("content");
        PackageBuilder.Build(Path.Combine(m_sources, "packages", "prefab", "ui", "panel"), output);
        var scripts = string.Concat(Directory.EnumerateFiles(Path.Combine(m_sources, "lua", "UI"), "*.lua").Select(File.ReadAllText));

        var missing = new List<string>();
        foreach (var row in rows)
        {
            // The bundle's file name is in lower case, while the asset inside is loaded by the
            // row's name in its own case.
            var bundle = Path.Combine(output, PackageLayout.BundleFolder, row.name.ToLowerInvariant() + PackageLayout.BundleExtension);
            if (!File.Exists(bundle) || ContentPackage.Open(bundle).LoadAsset(row.name) is not SceneObject template)
            {
                missing.Add(row.name + ": no template");
                continue;
            }

            // A static panel must attach its class to a fresh copy of the template. For the others
            // the name must occur in quotes, so "Bag" is not satisfied by "BagPanel".
            var scripted = row.staticUI
                ? UIPanelBase.Attach("UI" + row.name, SceneObject.Instantiate(template)) is not null
                : scripts.Contains('"' + row.name + '"', StringComparison.Ordinal);
            if (!scripted)
            {
                missing.Add(row.name + (row.staticUI ? ": no compiled panel class" : ": no panel script"));
            }
        }

        Assert.Empty(missing);
    }
}
