/*
 * Proves that each character is visible by difference: the loaded city is drawn once with the
 * actors and once with their root object switched off, and the two pictures are compared pixel by
 * pixel. Around each character's projected waist enough pixels must differ, and the top of the
 * picture must not differ at all. This needs a view that stays still between the two pictures,
 * since any other change would count as a difference too.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>The city's creatures and the player in the real window: each stands as its model where the registry says.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class EntityWindowTests : DemoWorldFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void Every_entity_in_view_is_drawn_where_it_stands_and_nothing_else_changes()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        ReachGame();
        WaitLoaded(1001, 1);
        var entities = EntityManager.GetInstance();
        // The wait that follows accepts Failed as well as Success, so a model that cannot load
        // ends it early and is left for the pixel check to catch.
        entities.UpdateAllEntities(Tovrin.Engine.Time.GameTime, 0f);
        // The models are assembled from their parts over the next frames, one job at a time.
        Assert.True(StepUntil(() => entities.entityList.OfType<CharacterEntity>().All(e =>
            e.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success or EActorResLoadType.EActorResLoad_Failed), 900),
            "the entities' models were never built");

        // The process id in the names keeps test runs going on at the same time from overwriting
        // each other's pictures.
        var with = Path.Combine(Path.GetTempPath(), $"tovrin-entities-{Environment.ProcessId}.png");
        var without = Path.Combine(Path.GetTempPath(), $"tovrin-entities-hidden-{Environment.ProcessId}.png");
        var marks = new List<(int Id, Vector2 Screen)>();
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            host.RequestScreenshot(with);
            Assert.True(host.RunFrame());
            var camera = Camera.Main!;
            foreach (var entity in entities.entityList.OfType<CharacterEntity>())
            {
                // Positions are projected while the window is open and the actors are still shown;
                // 0.9 above the feet is about waist height.
                var p = camera.WorldToScreenPoint(entity.position + new Vector3(0f, 0.9f, 0f));
                marks.Add((entity.entityID, new Vector2(p.X, Height - p.Y)));
            }

            // Hiding the common root removes every model under it at once, while the entities stay
            // in the registry.
            ActorManager.GetInstance().rootTransform.Owner.SetActive(false);
            host.RunFrame();
            host.RequestScreenshot(without);
            Assert.True(host.RunFrame());
        }

        Assert.Equal(6, marks.Count);
        using var a = new Screenshot(with);
        using var b = new Screenshot(without);
        foreach (var (id, at) in marks)
        {
            var (x, y) = ((int)at.X, (int)at.Y);
            // A point outside the picture would leave nothing meaningful to compare, so it fails
            // here with its coordinate.
            Assert.InRange(x, 0, Width - 1);
            Assert.InRange(y, 0, Height - 1);
            var changed = Differences(a, b, x - 6, y - 6, x + 6, y + 6);
            // A humanoid across the plaza is a few pixels wide: its body covers a good part of the window around its waist.
            Assert.True(changed > 15, $"entity {id} at ({x}, {y}): {changed} pixels differ");
        }

        // The top 144 rows must match exactly, which shows that hiding the actors altered nothing
        // there.
        Assert.Equal(0, Differences(a, b, 0, 0, Width, Height / 5));
        // Reached only when all checks pass: a failed run leaves both pictures under their own
        // names for inspection.
        File.Copy(with, Path.Combine(Path.GetTempPath(), "tovrin-entities-last.png"), true);
        File.Delete(with);
        File.Delete(without);
    }

    /// <summary>
    /// Pairs the pixels by position and compares whole packed values, so the smallest change in one
    /// channel counts.
    /// </summary>
    private static int Differences(Screenshot a, Screenshot b, int x0, int y0, int x1, int y1) =>
        a.Region(x0, y0, x1, y1).Zip(b.Region(x0, y0, x1, y1)).Count(p => p.First != p.Second);
}
