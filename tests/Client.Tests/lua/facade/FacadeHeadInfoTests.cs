/*
 * Checks the life of head-info copies: made from a panel's template, named after their entity,
 * kept under the shared `PanelManager.HeadRoot`, hidden together and removed. Scripts hold a copy
 * by the id that `AddHeadInfo` returns, and a removed copy's id can be given out again. Removal is
 * followed by `Stepping.StepSettled` before the root's children are read. Hiding works in one of
 * two ways, chosen by the `hide_ui_root` client setting.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.UI;

/// <summary>Head-info copies under their root through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeHeadInfoTests : PanelFixture
{
    private const string Bar = """{"name": "Bar", "rect": {}, "children": [{"name": "Name", "rect": {}, "components": [{"type": "Text"}]}]}""";

    private LuaManager OpenHeads() => OpenScriptPanel(Bar, "X.bar = P.GetPanelComponent(id, 13, 'Bar')");

    [Fact]
    public void Two_copies_for_one_entity_are_two_sub_controls_with_one_name_under_the_root()
    {
        var host = OpenHeads();

        // The first two calls name the same entity, 42, so they would show up if copies were
        // merged per entity. The third has its own name prefix, which keeps client ids apart from
        // entity ids.
        host.lua!.DoString("X.a, X.b = P.AddHeadInfo(X.id, X.bar, 42), P.AddHeadInfo(X.id, X.bar, 42) X.c = P.AddClientHeadInfo(X.id, X.bar, 7)");
        var root = PanelManager.HeadRoot;

        Assert.Equal(true, host.lua.DoString("return X.a >= 0 and X.b >= 0 and X.a ~= X.b")[0]);
        Assert.Equal(["head_42", "head_42", "head_client_7"], root.Children.Select(c => c.Owner.Name));
        Assert.All(root.Children, c => Assert.NotNull(c.Owner.GetComponent<HeadInfoUpdater>()));
        // Handle 9 names no template in this panel, and the answer is -1 instead of an id.
        Assert.Equal(-1.0, host.lua.DoString("return P.AddHeadInfo(X.id, 9, 42)")[0]);
    }

    [Fact]
    public void With_the_ui_root_setting_off_hiding_all_heads_parks_the_root_and_showing_them_brings_it_back()
    {
        var host = OpenHeads();
        // With the setting off the root stays in place as an object but is moved to x = 100, and
        // the updaters' static flag is cleared.
        NamedConfigFixture.Open(("client_setting", new CfgClientSettingConfig { common = new CfgCommonSetting { hide_ui_root = false } }));

        host.lua!.DoString("P.SetAllHeadActive(false)");
        // Read between hiding and showing, since the second call undoes both values.
        var (parked, flagOff) = (PanelManager.HeadRoot.LocalPosition, HeadInfoUpdater.s_ShowHeadInfo);
        host.lua.DoString("P.SetAllHeadActive(true)");

        Assert.Equal((new Vector3(100, 0, 0), false), (parked, flagOff));
        Assert.Equal((Vector3.Zero, true), (PanelManager.HeadRoot.LocalPosition, HeadInfoUpdater.s_ShowHeadInfo));
    }

    [Fact]
    public void By_default_hiding_all_heads_switches_the_root_off_and_leaves_the_updaters_flag()
    {
        var host = OpenHeads();

        host.lua!.DoString("P.SetAllHeadActive(false)");
        // The default way is the reverse of the one above: the root object goes inactive while the
        // updaters' flag stays true.
        var (hidden, flag) = (PanelManager.HeadRoot.Owner.ActiveSelf, HeadInfoUpdater.s_ShowHeadInfo);
        host.lua.DoString("P.SetAllHeadActive(true)");

        Assert.Equal((false, true), (hidden, flag));
        Assert.Equal((true, Vector3.Zero), (PanelManager.HeadRoot.Owner.ActiveSelf, PanelManager.HeadRoot.LocalPosition));
    }

    [Fact]
    public void Removing_one_head_destroys_its_copy_and_the_next_copy_takes_its_id()
    {
        var host = OpenHeads();
        host.lua!.DoString("X.a, X.b = P.AddHeadInfo(X.id, X.bar, 42), P.AddHeadInfo(X.id, X.bar, 43)");

        // An id out of range, and one that names no head-info copy (the panel's template object), change nothing.
        host.lua.DoString("P.RemoveHeadInfo(X.id, X.a) P.RemoveHeadInfo(X.id, 99) P.RemoveHeadInfo(99, X.b) P.RemoveHeadInfo(X.id, X.bar)");
        Stepping.StepSettled();
        // `ToList` fixes the names now. Left lazy, the query would run at the assertion and also
        // list head_44, which is made on the next line.
        var left = PanelManager.HeadRoot.Children.Select(c => c.Owner.Name).ToList();
        host.lua.DoString("X.c = P.AddHeadInfo(X.id, X.bar, 44)");

        Assert.Equal(["head_43"], left);
        // The id freed by removing the first copy is handed out again, so a script must not keep
        // using an id after removal.
        Assert.Equal(true, host.lua.DoString("return X.c == X.a")[0]);
        Assert.Equal(["head_43", "head_44"], PanelManager.HeadRoot.Children.Select(c => c.Owner.Name));
    }

    [Fact]
    public void Removing_all_heads_keeps_the_root_and_a_removed_copys_id_names_nothing()
    {
        var host = OpenHeads();
        host.lua!.DoString("X.a = P.AddHeadInfo(X.id, X.bar, 42)");
        var root = PanelManager.HeadRoot;

        host.lua.DoString("P.RemoveAllHeadInfo()");
        Stepping.StepSettled();
        // Refreshing through the old id must not bring a copy back; the child count of 0 below
        // shows it.
        host.lua.DoString("P.FreshHeadInfo(X.id, X.a, 43)");

        Assert.Same(root, PanelManager.HeadRoot);
        Assert.Equal(0, root.ChildCount);
    }
}
