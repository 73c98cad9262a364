/*
 * Opens panels with and without adapter_liuhaiping, sets a notch offset from a script or directly,
 * and compares the edges of their rects. The offset can come before or after the opening: a change
 * reaches panels already open, and a new panel picks up the current value when it is placed.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The notch offset the scripts report insets the panels that ask for it, at once and after a resize; 0 or less clears it.</summary>
[Collection(TestWorld.Collection)]
public sealed class ScreenAdapterManagerTests : PanelFixture
{
    /// <summary>
    /// The cast throws if a panel's transform is not a RectTransform, so a wrong template fails
    /// here.
    /// </summary>
    private static RectTransform Rect(SceneObject panel) => (RectTransform)panel.Transform;

    [Fact]
    public void TheNotchOffsetInsetsOnlyNotchSensitivePanelsAndZeroOrLessClearsIt()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Wide", layer = 3, adapter_liuhaiping = true }, new CfgUIPanelInfo { name = "Plain", layer = 3 });
        Template("Wide");
        Template("Plain");
        Start();
        var host = Lua("");
        var wide = Rect(Open("Wide"));
        var plain = Rect(Open("Plain"));

        host.lua!.DoString("CallHostFromLua.SetLiuHaiPingOffset(40)", "=notch");
        Assert.True(ScreenAdapterManager.isLiuHaiPing);
        // Both sides move inwards: the left edge by +40 and the right edge by -40.
        Assert.Equal((new Vector2(40f, 0f), new Vector2(-40f, 0f)), (wide.OffsetMin, wide.OffsetMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (plain.OffsetMin, plain.OffsetMax));

        // The inset is in canvas units: after a resize the panel keeps it and still spans the canvas between.
        Screen.SetSize(1024, 768);
        HeadlessHost.Step();
        var canvas = ((RectTransform)SceneObject.Find("Canvas")!.Transform).Rect;
        // Two insets of 40 take 80 off the canvas width, whatever that is after the resize.
        Assert.Equal(canvas.Width - 80f, wide.Rect.Width, 2);
        Assert.Equal(new Vector2(40f, 0f), wide.OffsetMin);

        foreach (var offset in new[] { 0, -5 })
        {
            // A notch of 25 is set first in each round, so that -5 too has something to clear. The
            // stored offset keeps the value given, even -5, while the flag turns false.
            ScreenAdapterManager.SetLiuHaiPingInfo(25);
            ScreenAdapterManager.SetLiuHaiPingInfo(offset);
            Assert.Equal((false, offset), (ScreenAdapterManager.isLiuHaiPing, ScreenAdapterManager.liuHaiPingOffset));
            Assert.Equal((Vector2.Zero, Vector2.Zero), (wide.OffsetMin, wide.OffsetMax));
        }
    }

    [Fact]
    public void APanelPlacedWhileANotchIsSetIsInsetAtOnce()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Wide", layer = 3, adapter_liuhaiping = true });
        Template("Wide");
        Start();
        ScreenAdapterManager.SetLiuHaiPingInfo(30);

        // No call follows the opening, so the inset can only come from placing the panel.
        var wide = Rect(Open("Wide"));

        Assert.Equal((new Vector2(30f, 0f), new Vector2(-30f, 0f)), (wide.OffsetMin, wide.OffsetMax));
    }
}
