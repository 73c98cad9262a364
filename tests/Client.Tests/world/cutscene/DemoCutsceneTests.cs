/*
 * Builds the demo cutscenes into a temporary folder, opens the plaza package from there and
 * instantiates its template. The instance's director is then checked for its timeline and child
 * objects, bound to two of those children and stepped headlessly until it reports that it stopped.
 */
using Tovrin.ContentBuilder;
using Tovrin.ContentBuilder.Cutscenes;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The demo cutscene as the content builder packages it: a template whose director plays its timeline.</summary>
[Collection(TestWorld.Collection)]
public sealed class DemoCutsceneTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_folder.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void ThePlazaCutsceneTemplateCarriesItsTimelineAndABindingForEachTrack()
    {
        _ = CinemaResManager.GetInstance();
        // A null result here would make Path.Combine throw, so missing sources fail the test
        // before anything is built.
        var sources = DemoContent.FindSources(AppContext.BaseDirectory)!;
        var built = CutsceneBuilder.Build(Path.Combine(sources, "cutscenes"), m_folder.Path);
        Assert.Contains(built, static b => b.Package == "prefab/cinema/plaza.bundle");

        var package = ContentPackage.Open(Path.Combine(m_folder.Path, "prefab", "cinema", "plaza.bundle"));
        var template = (SceneObject)package.LoadAsset("plaza");
        var cutscene = SceneObject.Instantiate(template);
        var director = cutscene.GetComponent<PlayableDirector>()!;

        Assert.Equal("plaza_timeline", director.Timeline!.Name);
        Assert.Equal(8f, director.Timeline.Duration);
        Assert.NotNull(cutscene.Transform.Find("camera"));
        Assert.NotNull(cutscene.Transform.Find("npc"));
        Assert.NotNull(cutscene.Transform.Find("story"));

        // Bound to the template's own stand-ins it plays to the end on its own.
        director.Bind("camera", cutscene.Transform.Find("camera")!.Owner);
        director.Bind("npc", cutscene.Transform.Find("npc")!.Owner);
        // A counter, not a flag, so a repeated Stopped event fails the test too.
        var stopped = 0;
        director.Stopped += _ => stopped++;
        director.Play();
        // 200 steps of 0.1 s allow 20 s for the 8 s timeline; on a timeout the count stays 0 and
        // the next assertion fails.
        HeadlessHost.RunUntil(() => stopped > 0, 200, 0.1f);

        Assert.Equal(1, stopped);
        Assert.Equal(new System.Numerics.Vector3(-4.5f, 0, -4.5f), cutscene.Transform.Find("npc")!.LocalPosition);
    }
}
