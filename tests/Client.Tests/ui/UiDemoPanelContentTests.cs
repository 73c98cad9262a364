/*
 * Builds the demo panel's package from the content sources into a temporary folder, opens the
 * resulting bundle and instantiates its prefab, so the tests cover the content and the builder as
 * well as the UI components. Each test calls DemoPanel, runs headless frames, and then reads
 * either the live objects or the commands left in UiSystem.DrawList.
 */
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The UI demo panel built from the content sources: its typed line and its masked halo.</summary>
[Collection(TestWorld.Collection)]
public sealed class UiDemoPanelContentTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    private SceneObject DemoPanel()
    {
        HudComponents.Register();
        var sources = Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content/ above the test");
        var output = m_folder.File("content");
        PackageBuilder.Build(Path.Combine(sources, "packages", "prefab", "ui", "panel"), output);
        // The prefab can only be loaded from the built bundle, so the build above has to finish
        // before this path is opened.
        var bundle = Path.Combine(output, PackageLayout.BundleFolder, "uidemopanel" + PackageLayout.BundleExtension);
        return SceneObject.Instantiate((SceneObject)ContentPackage.Open(bundle).LoadAsset("UIDemoPanel")!);
    }

    [Fact]
    public void The_demo_line_starts_its_arrow_only_once_the_reveal_ends()
    {
        var panel = DemoPanel();
        var line = panel.Transform.Find("TypedLine")!.Owner;
        var arrow = panel.Transform.Find("TypedLine/NextArrow")!;
        var length = line.GetComponent<Text>()!.Content.Length;

        // One frame per character, less two, leaves the line still typing; the ten frames after it
        // carry the run eight past the text's length.
        HeadlessHost.Run(length - 2, 0.08f);
        var whileTyping = arrow.LocalScale;
        HeadlessHost.Run(10, 0.08f);

        Assert.Equal(Vector3.One, whileTyping);
        Assert.False(line.GetComponent<Typewriter>()!.isRevealing);
        Assert.True(arrow.LocalScale.X > 1.01f, "the arrow's tween never started");
    }

    [Fact]
    public void The_halo_around_the_mask_disc_is_drawn_outside_the_disc()
    {
        var panel = DemoPanel();
        HeadlessHost.Run(5, 0.05f);

        // Single also fails when the halo is missing from the draw list or split over two draw
        // commands.
        var halo = UiSystem.DrawList.Commands.Single(c => c.Kind == UiDrawCommandKind.Draw && c.Batch!.Renderers.Any(r => r.Owner.Name == "Halo"));
        var disc = UiSystem.DrawList.Commands.Single(c => c.Kind == UiDrawCommandKind.PushMask && c.Batch!.Renderers.Any(r => r.Owner.Name == "MaskDemo"));

        Assert.True(halo.Batch!.VertexCount > 0, "the halo draws no particles");
        // An equal mask level ties the halo to this disc's mask, and MaskOutside selects the area
        // the disc does not cover.
        Assert.Equal((disc.MaskLevel, true), (halo.MaskLevel, halo.Batch.MaskOutside));
        Assert.NotNull(panel);
    }
}
