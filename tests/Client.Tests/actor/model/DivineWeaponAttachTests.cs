/*
 * Checks how ShenbingAttachManager turns a weapon and the attach table into models, each with a
 * stick bone and an anchor. A test writes its table through Configure, or leaves it unset, and
 * then asks about a weapon made by Weapon. The helpers number their names from 0, so model, stick
 * and anchor with the same index belong together and a shifted pairing shows up at once.
 */
using Tovrin.Common.Config;

namespace Tovrin.Tests.Actor.Model;

[Collection(TestWorld.Collection)]
public sealed class DivineWeaponAttachTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The shorter list sets the count: three pairs with two names give two models, and so do two
    /// pairs with three names.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2)]
    [InlineData(2, 3, 2)]
    [InlineData(1, 1, 1)]
    public void OneModelPerBonePairThatHasANameAtItsIndex(int pairs, int names, int models)
    {
        Configure(Entry(2, true, Pairs(pairs)));
        var result = ShenbingAttachManager.GetInstance().GetWeaponData(Weapon(2, names), false)!;
        Assert.Equal(models, result.Count);
        Assert.Equal(Enumerable.Range(0, models).Select(i => ($"model{i}", $"stick{i}", $"anchor{i}")),
            result.Select(w => (w.elementData.actorElementPrefab, w.str_StickBone, w.str_Anchors)));
    }

    [Fact]
    public void ANullPairSkipsItsIndexAndTheFirstEntryOfAnOccupationIsTheOneUsed()
    {
        // Pairs is lazy and makes new objects on each pass, so a list is needed for the null to
        // stay in place.
        var pairs = Pairs(3).ToList();
        pairs[1] = null!;
        Configure(
            Entry(2, true, pairs, 4),
            Entry(2, false, [], 7));
        var manager = ShenbingAttachManager.GetInstance();
        var result = manager.GetWeaponData(Weapon(2, 3), false)!;
        // The null leaves a gap. The third pair still takes model2 and does not move up to model1.
        Assert.Equal(["model0", "model2"], result.Select(w => w.elementData.actorElementPrefab));
        Assert.True(manager.IsWeaponAttachModel(2));
        Assert.Equal(4, manager.GetPlayerOccByWeapon(1, 2));
    }

    [Fact]
    public void AWeaponThatIsNoAttachedModelOrHasNoXpPairsGivesNone()
    {
        Configure(Entry(1, false, Pairs(2)),
            Entry(2, true, Pairs(1)));
        var manager = ShenbingAttachManager.GetInstance();
        Assert.Null(manager.GetWeaponData(Weapon(1, 2), false));
        Assert.Equal("model0", ShenbingAttachManager.GetUnAttachPrefabName(Weapon(1, 2), false));
        Assert.Equal("xp0", ShenbingAttachManager.GetUnAttachPrefabName(Weapon(1, 2), true));
        // Entry fills just the normal pairs, so the xp request finds none, although the weapon
        // does have an xp name.
        Assert.Null(manager.GetWeaponData(Weapon(2, 1), true));
        Assert.Single(manager.GetWeaponData(Weapon(2, 1), false)!);
        Assert.Equal("", ShenbingAttachManager.GetUnAttachPrefabName(new CfgShenbing { occu = 2 }, false));
    }

    [Fact]
    public void WithoutTheConfigThereAreNoAttachedModelsAndUiViewsUseTheUsersOccupation()
    {
        var manager = ShenbingAttachManager.GetInstance();
        // With no table, the first argument, the user's own occupation, comes back unchanged.
        Assert.Equal(3, manager.GetPlayerOccByWeapon(3, 2));
        Assert.False(manager.IsWeaponAttachModel(2));
        Assert.Null(manager.GetWeaponData(Weapon(2, 1), false));
    }

    /// <summary>
    /// Replaces the whole table. The order of the entries counts, since the first one for an
    /// occupation is used.
    /// </summary>
    private static void Configure(params CfgShenbingAttachInfo[] entries)
    {
        var config = new CfgShenbingAttachConfig();
        config.attach.AddRange(entries);
        ShenbingAttachManager.GetInstance().config = config;
    }

    private static CfgShenbingAttachInfo Entry(int occu, bool attach, IEnumerable<CfgShenbingBoneInfo> pairs, int uiOccupation = 0)
    {
        // A uiOccupation of 0 leaves ui_use_default off; a positive one turns it on and becomes
        // the default occupation.
        var entry = new CfgShenbingAttachInfo { occu = occu, is_attach = attach, default_occ = uiOccupation, ui_use_default = uiOccupation > 0 };
        entry.normal.AddRange(pairs);
        return entry;
    }

    private static IEnumerable<CfgShenbingBoneInfo> Pairs(int count) =>
        Enumerable.Range(0, count).Select(i => new CfgShenbingBoneInfo { stickbone = $"stick{i}", anchors = $"anchor{i}" });

    private static CfgShenbing Weapon(int occu, int names)
    {
        var client = new CfgShenbingClient();
        client.prefab.AddRange(Enumerable.Range(0, names).Select(i => $"model{i}"));
        client.xp_prefab.AddRange(Enumerable.Range(0, names).Select(i => $"xp{i}"));
        return new CfgShenbing { occu = occu, client = client };
    }
}
