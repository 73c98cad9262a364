/*
 * Checks the demo's particle effects from their sources to playback, and the config rows that
 * refer to them. One test builds the fx prefabs into bundles, instantiates each template and steps
 * the headless host until particles should show. The other builds the config tables and collects
 * the effect rows from a sheet database. Both work from s_effects, so adding or renaming an effect
 * means changing that list too.
 */
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Config;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor;

/// <summary>The demo's effect templates build into packages that play, and every effect row names one of them.</summary>
[Collection(TestWorld.Collection)]
public sealed class DemoEffectTests : IDisposable
{
    /// <summary>
    /// The row test compares this list sorted and with duplicates kept, so an effect named by two
    /// rows fails just as one named by none does.
    /// </summary>
    private static readonly string[] s_effects =
        ["fx_slash", "fx_hit_spark", "fx_buff_aura", "fx_levelup_column", "fx_bullet_born", "fx_bullet_trail", "fx_bullet_hit", "fx_pet_glow", "fx_zone_dust", "fx_pin_glow"];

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
    public void Each_effect_template_loads_from_its_package_and_plays_its_particles()
    {
        var output = m_folder.File("content");
        PackageBuilder.Build(Path.Combine(m_sources, "packages", "prefab", "fx"), output);

        foreach (var name in s_effects)
        {
            // Bundle and asset share the effect's name, so a template whose two names differ
            // cannot be loaded here.
            var bundle = Path.Combine(output, PackageLayout.BundleFolder, name + PackageLayout.BundleExtension);
            var package = ContentPackage.Open(bundle);
            var template = Assert.IsType<SceneObject>(package.LoadAsset(name));
            var effect = SceneObject.Instantiate(template);
            var systems = effect.GetComponentsInChildren<ParticleSystem>();
            Assert.NotEmpty(systems);

            HeadlessHost.Run(3);
            // The sum asks for particles from the effect as a whole; a single system may still be
            // empty after three steps.
            Assert.True(systems.Sum(s => s.ParticleCount) > 0, name + " shows particles");
            // A missing material or shader turns into null and fails the comparison instead of
            // throwing.
            Assert.All(systems, s => Assert.Equal(ParticleSystem.AdditiveShaderName, s.SharedMaterial?.Shader?.Name));
        }
    }

    [Fact]
    public void Every_effect_row_names_a_demo_effect()
    {
        var configs = m_folder.File("config");
        ConfigTableBuilder.Build(Path.Combine(m_sources, "tables"), configs);
        // A database of its own keeps these rows out of the process-wide SheetDatabase.instance.
        var sheets = new SheetDatabase();
        Assert.NotNull(sheets.Add2DatabaseFromStream(new MemoryStream(File.ReadAllBytes(Path.Combine(configs, GameConfigConst.SheetConfigFileName)))));

        var rows = new List<ConfEffect>();
        foreach (var sheet in sheets.SheetNames)
        {
            // GetSheetObjs returns all the objects under an id, so a repeated id would collect the
            // same rows twice without Distinct.
            foreach (var id in sheets.GetSheetIds(sheet).Distinct())
            {
                rows.AddRange(sheets.GetSheetObjs<object>(sheet, id).OfType<ConfEffect>());
            }
        }

        // Besides the particle demos, the rows name the role presentations' two effects.
        Assert.Equal(s_effects.Concat([CreateRoleState.PresentationFx1, CreateRoleState.PresentationFx2]).Order(), rows.Select(r => r.fx_Name).Order());
        Assert.Contains(rows, r => r.fx_Name == "fx_buff_aura" && r.fx_RepeatMode != 0);
    }
}
