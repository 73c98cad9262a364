using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Lua;

/// <summary>
/// A panel's widget registries: ids per kind stay apart when kinds are looked up in turn, a rich label is a label,
/// and a cleared panel's ids lead to the widgets registered after the clear, never to the ones before.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class LuaBehaviourRegistryTests : LuaHostFixture
{
    [Fact]
    public void Ids_lead_to_their_own_kind_and_a_cleared_panel_hands_out_the_widgets_registered_after()
    {
        CreateHost();
        var panel = new SceneObject("Panel").AddComponent<LuaBehaviour>();
        Text plain = Widget<Text>("Plain"), rich = Widget<UGUIRichText>("Rich"), later = Widget<Text>("Later");
        Image image = Widget<Image>("Icon");

        Assert.Equal((0, 1, 0), (panel.AddText(plain), panel.AddText(rich), panel.AddImage(image)));
        Assert.Equal<object?>([plain, image, rich, image, null, null], [panel.GetTextById(0), panel.GetImageById(0), panel.GetTextById(1), panel.GetImageById(0), panel.GetTextById(2), panel.GetImageById(1)]);

        panel.PanelClear();
        Assert.Null(panel.GetTextById(0));
        Assert.Equal(0, panel.AddText(later));
        Assert.Equal<object?>([later, null, null], [panel.GetTextById(0), panel.GetTextById(1), panel.GetImageById(0)]);
    }

    private static T Widget<T>(string name)
        where T : Component, new() => new SceneObject(name).AddComponent<T>();
}
