/*
 * Exercises the icon atlas at two levels: RenderTextureAtlas directly, and through AtlasManager
 * with the icon widget on top. Direct tests use a three-slot atlas whose loader only records each
 * request, so a test decides when, and whether, a load finishes. Slots pass from held to unused
 * when the last holder releases them, and an unused slot can be taken back by its icon or given to
 * another. Widget tests first open the fixture's config, then check that enabling, disabling and
 * changing group take and release slots in the same way.
 */
using Tovrin.Common.IconAtlas;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Run-time icon atlases: slot packing, sharing, reuse, eviction, late loads, texture loss and the icon widget.</summary>
[Collection(TestWorld.Collection)]
public sealed class IconAtlasTests : IDisposable
{
    private static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    private readonly TestWorld m_world = new();
    /// <summary>
    /// Requests in the order they were made, so index 0 belongs to the first icon asked for.
    /// Nothing completes until a test calls Done.
    /// </summary>
    private readonly List<(string Path, Action<ITextureSource?, bool> Done)> m_loads = [];

    public void Dispose() => m_world.Dispose();

    // 64 x 32 with 16 x 16 icons and padding 1: three slots in one row.
    private RenderTextureAtlas Small() => new(64, 32, "ARGB32", 16, 16, 1, (path, done) => m_loads.Add((path, done)));

    /// <summary>
    /// With 64-pixel icons and padding 1, 15 columns take 975 of 1024 pixels and a sixteenth would
    /// not fit, so 15 x 15 gives 225. An atlas smaller than its icon still offers one slot.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 64, 1, 225)]
    [InlineData(64, 32, 16, 1, 3)]
    [InlineData(8, 8, 16, 1, 1)]
    public void An_atlas_holds_columns_times_rows_slots(int width, int height, int icon, int padding, int slots)
    {
        var atlas = new RenderTextureAtlas(width, height, "ARGB32", icon, icon, padding, null);
        int got = 0;
        // Each name is new and none is released, so every success uses up a slot and the first
        // refusal gives the capacity.
        while (atlas.GetIconRes("icon" + got, null, out _, out _))
        {
            got++;
        }

        Assert.Equal(slots, got);
        Assert.True(atlas.isFull);
    }

    [Fact]
    public void Two_holders_share_a_slot_and_one_load_and_it_frees_after_both()
    {
        var atlas = Small();
        Assert.True(atlas.GetIconRes("sword", null, out var mat, out var a));
        Assert.True(atlas.GetIconRes("sword", null, out _, out var b));

        Assert.Equal(a, b);
        // The first slot starts at pixel (1, 1) because of the padding: 1/64 and 1/32 as offsets,
        // 16/64 = 0.25 and 16/32 = 0.5 as size.
        Assert.Equal(new Rect(1f / 64, 1f / 32, 0.25f, 0.5f), a);
        Assert.Same(atlas.GetDefaultMaterial(), mat);
        Assert.Same(atlas.renderTexture, mat!.MainTexture);
        Assert.Single(m_loads);
        atlas.ReleaseIcon("sword");
        // The counts are of icons, not holders: one release of two leaves the icon held, the
        // second makes it unused, and a third finds no holder and returns false.
        Assert.Equal((1, 0), (atlas.heldCount, atlas.unusedCount));
        atlas.ReleaseIcon("sword");
        Assert.Equal((0, 1), (atlas.heldCount, atlas.unusedCount));
        Assert.False(atlas.ReleaseIcon("sword"));
    }

    /// <summary>
    /// A finished picture is still in its slot, so one load is enough. An icon released while its
    /// load was pending is requested a second time.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_released_icon_asked_again_keeps_its_slot_and_reloads_only_when_unfinished(bool finished, int loads)
    {
        var atlas = Small();
        atlas.GetIconRes("sword", null, out _, out var first);
        if (finished)
        {
            m_loads[0].Done(Icon(), true);
        }

        atlas.ReleaseIcon("sword");
        atlas.GetIconRes("sword", null, out _, out var again);

        Assert.Equal(first, again);
        Assert.Equal(loads, m_loads.Count);
    }

    [Fact]
    public void A_full_atlas_evicts_a_released_icon_and_without_one_refuses()
    {
        var atlas = Small();
        atlas.GetIconRes("a", null, out _, out var slotA);
        atlas.GetIconRes("b", null, out _, out _);
        atlas.GetIconRes("c", null, out _, out _);

        // All three slots are held, so nothing may be evicted; the refusal also hands back a null
        // material and an empty rectangle.
        Assert.False(atlas.GetIconRes("d", null, out var none, out var zero));
        Assert.Equal((null, default), (none, zero));
        Assert.Equal(3, atlas.heldCount);

        atlas.ReleaseIcon("a");
        Assert.True(atlas.GetIconRes("d", null, out _, out var slotD));
        Assert.Equal(slotA, slotD);
        Assert.Equal((3, 0), (atlas.heldCount, atlas.unusedCount));
    }

    [Fact]
    public void A_late_load_for_a_slot_given_to_another_icon_draws_nothing()
    {
        var atlas = Small();
        atlas.GetIconRes("a", null, out _, out _);
        atlas.GetIconRes("b", null, out _, out _);
        atlas.GetIconRes("c", null, out _, out _);
        // From here the slot of "a" belongs to "d", while the load of "a" is still open as the
        // first entry in the list.
        atlas.ReleaseIcon("a");
        atlas.GetIconRes("d", null, out _, out _);
        int before = Draws();

        m_loads[0].Done(Icon(), true);
        Assert.Equal(before, Draws());

        // The newest request is the one for "d", the slot's present owner, so this completion does
        // add a draw.
        m_loads[^1].Done(Icon(), true);
        Assert.Equal(before + 1, Draws());
    }

    [Fact]
    public void A_lost_texture_is_cleared_held_icons_reload_and_released_slots_are_reused_last_wiped_first()
    {
        var atlas = Small();
        atlas.GetIconRes("a", null, out _, out var slotA);
        atlas.GetIconRes("b", null, out _, out var slotB);
        atlas.GetIconRes("c", null, out _, out _);
        // Loops over a copy, since a completion that queued another load would change the list
        // during the loop.
        foreach (var load in m_loads.ToArray())
        {
            load.Done(Icon(), true);
        }

        atlas.ReleaseIcon("a");
        atlas.ReleaseIcon("b");
        // Emptied so that the list holds only the requests caused by the texture loss.
        m_loads.Clear();
        atlas.renderTexture.LoseContents();

        // The loss is dealt with in the frame step: the texture is created again and only "c", the
        // one icon still held, is requested.
        HeadlessHost.Step();

        Assert.Equal(["c"], m_loads.Select(static l => l.Path));
        Assert.Equal((1, 0), (atlas.heldCount, atlas.unusedCount));
        Assert.True(atlas.renderTexture.IsCreated());
        atlas.GetIconRes("d", null, out _, out var slotD);
        atlas.GetIconRes("e", null, out _, out var slotE);
        // The released slots are no longer counted as unused but are free. "a" was released before
        // "b", yet "d" gets the slot of "b" first and "e" the slot of "a".
        Assert.Equal((slotB, slotA), (slotD, slotE));
    }

    [Fact]
    public void The_widget_releases_when_disabled_and_shows_again_when_enabled()
    {
        var atlas = Manager();
        var icon = Widget("common");
        TovrinGame.is_playing = true;

        icon.SetIcon("sword");
        var image = icon.GetComponent<RawImage>()!;
        Assert.Equal((1, "sword", true), (atlas.heldCount, icon.iconName, icon.IsActiveAndEnabled));
        Assert.Same(atlas.GetDefaultMaterial(), image.Material);
        Assert.Equal(new Rect(1f / 64, 1f / 32, 0.25f, 0.5f), image.UvRect);

        icon.Owner.SetActive(false);
        Assert.Equal((0, 1), (atlas.heldCount, atlas.unusedCount));
        // A disabled widget only remembers the new name. The counts stay as they were, and
        // "shield" takes a slot when the widget is enabled again.
        icon.SetIcon("shield");
        Assert.Equal((0, 1), (atlas.heldCount, atlas.unusedCount));

        icon.Owner.SetActive(true);
        Assert.Equal(("shield", 1), (icon.iconName, atlas.heldCount));
    }

    [Fact]
    public void A_new_group_moves_the_icon_to_the_other_atlas()
    {
        var common = Manager();
        var items = AtlasManager.LoadRenderTextureAtlas("items")!;
        var icon = Widget("common");
        icon.SetIcon("sword");

        // Set through the property, which moves the icon at once: the old atlas keeps it as unused
        // and the new one holds it.
        icon.atlasGroup = "items";

        Assert.NotSame(common, items);
        Assert.Equal((0, 1), (common.heldCount, common.unusedCount));
        Assert.Equal(1, items.heldCount);
        Assert.Same(items.GetDefaultMaterial(), icon.GetComponent<RawImage>()!.Material);
    }

    [Fact]
    public void Groups_come_from_the_config_and_unknown_groups_give_no_atlas()
    {
        var common = Manager();

        Assert.Same(common, AtlasManager.LoadRenderTextureAtlas("common"));
        Assert.Null(AtlasManager.LoadRenderTextureAtlas("nothing"));
        // Asked a second time to show that the first failure left no entry behind that would now
        // be returned.
        Assert.Null(AtlasManager.LoadRenderTextureAtlas("nothing"));
        Assert.False(AtlasManager.atlases!.ContainsKey("nothing"));
        Assert.Equal(128, AtlasManager.GetAtlasLevel("items")!.atlas_width);
    }

    /// <summary>
    /// Opens the config before asking for the atlas, so tests call this ahead of creating a widget.
    /// </summary>
    private RenderTextureAtlas Manager()
    {
        AtlasFixture.Use();
        return AtlasManager.LoadRenderTextureAtlas("common")!;
    }

    /// <summary>
    /// Writes the group field directly, before any icon is set, so there is no slot to move yet.
    /// </summary>
    private static UIRenderTextureAtlasIcon Widget(string group)
    {
        var obj = new SceneObject("Icon");
        obj.AddComponent<RawImage>();
        var icon = obj.AddComponent<UIRenderTextureAtlasIcon>();
        icon.m_AtlasGroup = group;
        return icon;
    }

    private static TextureAsset Icon() => new("icon", s_png);

    /// <summary>
    /// Counts only pending draws that have a source, so an entry without one does not disturb the
    /// before and after comparison.
    /// </summary>
    private static int Draws() => TextureDraws.Pending.Count(static d => d.Source is not null);
}
