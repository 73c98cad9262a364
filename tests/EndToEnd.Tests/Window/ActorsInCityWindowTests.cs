using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>
/// Thirty players built from the demo content stand, run and attack on the city's plaza in the real window,
/// skinned on the GPU: two pictures a few frames apart differ where the characters are and nowhere else.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class ActorsInCityWindowTests : WindowFixture
{
    private const int Width = 960;
    private const int Height = 540;
    private const int Count = 30;
    private static readonly string[] s_clips = ["stand", "run", "attack"];

    [Fact]
    public void Thirty_animated_characters_change_the_picture_where_they_stand_and_nowhere_else()
    {
        var content = StartDemoContent();

        // The city's own components register with the scene manager's type.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(SceneResManager).TypeHandle);
        var bundles = Path.Combine(content, PackageLayout.BundleFolder, "scenes");
        ContentPackage.Open(Path.Combine(bundles, "scene_common.bundle"));
        ContentPackage.Open(Path.Combine(bundles, "city.bundle"));
        var load = SceneLoader.LoadAsync("city");
        Assert.True(StepUntil(() => load.IsDone), "the city did not load");
        Assert.Null(load.Error);

        var camera = Tovrin.Engine.Camera.Main!;
        camera.Transform.Position = new Vector3(0f, 4.5f, -21f);
        camera.Transform.LookAt(new Vector3(0f, 1f, -7f));

        var characters = new List<CharacterInstance>();
        for (var i = 0; i < Count; i++)
        {
            var occupation = 1 + (i % 4);
            var weapon = occupation <= 2 ? 1001 : 2001;
            var character = PlayerInstanceUtils.CreateInstance(weapon, occupation, i % 2 == 0 ? 101 : 102, null)!;
            Assert.NotNull(character);
            // Six rows of five on the plaza before the fountain, every character turned to the camera.
            character.Transform.Position = new Vector3(-6f + (3f * (i % 5)), 0f, -12f + (1.8f * (i / 5)));
            character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            characters.Add(character);
        }

        Assert.True(StepUntil(() =>
        {
            ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
            return characters.All(c => c.actorResLoadType == EActorResLoadType.EActorResLoad_Success);
        }, 2000), "not every character finished assembling");
        for (var i = 0; i < Count; i++)
        {
            Assert.True(characters[i].PlayAnimation(s_clips[i % 3], 0, 1, true, 0.1f * i), $"character {i} cannot play {s_clips[i % 3]}");
        }

        var first = Folder.File("first.png");
        var later = Folder.File("later.png");
        Rect[] boxes;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            host.RunFrame();
            host.RequestScreenshot(first);
            Assert.True(host.RunFrame());
            for (var f = 0; f < 4; f++)
            {
                host.RunFrame();
            }

            host.RequestScreenshot(later);
            Assert.True(host.RunFrame());
            boxes = [.. characters.Select(c => ScreenBox(camera, c.Transform.Position))];
        }

        using var a = new Screenshot(first);
        using var b = new Screenshot(later);
        var before = a.Region(0, 0, Width, Height);
        var after = b.Region(0, 0, Width, Height);
        int inside = 0, outside = 0, insideArea = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var inBox = boxes.Any(r => r.Contains(x, y));
                var changed = Differs(before[(y * Width) + x], after[(y * Width) + x]);
                insideArea += inBox ? 1 : 0;
                inside += inBox && changed ? 1 : 0;
                outside += !inBox && changed ? 1 : 0;
            }
        }

        Assert.True(inside > 1500, $"only {inside} of {insideArea} pixels changed where the characters are");
        Assert.True(outside < 20, $"{outside} pixels changed away from the characters");

        // The characters are drawn: their boxes hold the body colours, not only the paving behind them.
        Assert.True(a.DistinctColours(boxes[12].X0, boxes[12].Y0, boxes[12].X1, boxes[12].Y1) > 40);
    }

    /// <summary>Where a character standing at <paramref name="foot"/> can reach on screen, weapon swings included.</summary>
    private static Rect ScreenBox(Tovrin.Engine.Camera camera, Vector3 foot)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = foot + new Vector3((corner & 1) == 0 ? -1.2f : 1.2f, (corner & 2) == 0 ? -0.1f : 2.4f, (corner & 4) == 0 ? -1.2f : 1.2f);
            var s = camera.WorldToScreenPoint(p);
            x0 = MathF.Min(x0, s.X);
            x1 = MathF.Max(x1, s.X);
            // Screen points count up from the bottom; the image's rows down from the top.
            y0 = MathF.Min(y0, Height - s.Y);
            y1 = MathF.Max(y1, Height - s.Y);
        }

        return new Rect((int)x0 - 2, (int)y0 - 2, (int)x1 + 2, (int)y1 + 2);
    }

    private static bool Differs(uint p, uint q)
    {
        var d = Math.Abs((int)((p >> 16) & 0xFF) - (int)((q >> 16) & 0xFF)) + Math.Abs((int)((p >> 8) & 0xFF) - (int)((q >> 8) & 0xFF))
            + Math.Abs((int)(p & 0xFF) - (int)(q & 0xFF));
        return d > 24;
    }

    private readonly record struct Rect(int X0, int Y0, int X1, int Y1)
    {
        public bool Contains(int x, int y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;
    }
}
