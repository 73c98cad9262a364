/*
 * Checks tween components that are described in a package template instead of being built in code.
 * Instantiate packs the Panel text into an in-memory package, loads the template and makes a live
 * object from it; the tests then step the headless host and drive the components through Play,
 * Restart or their id. They cover reading the fields, forwarding completion events, rebuilding a
 * killed tween, and a component that has nothing to act on.
 */
using System.Numerics;
using Tovrin.Engine;
using static Tovrin.Tests.Content.PackageFixtures;

namespace Tovrin.Tests.Tweening;

[Collection(EngineWorld.Collection)]
public sealed class TweenComponentTests : IDisposable
{
    /// <summary>
    /// The panel's move leaves AutoPlay out and so starts by itself, while the two children wait to
    /// be played. The animation type is given once by name and once by number, so both spellings
    /// are read. Only the fader asks for a complete event.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel",
          "components": [
            { "type": "TweenAnimation", "fields": { "AnimationType": "LocalMove", "EndValueV3": [0, 2, 0], "Duration": 1,
              "Ease": "Linear" } }
          ],
          "children": [
            { "name": "Fader", "components": [
              { "type": "FakeGraphic" },
              { "type": "TweenAnimation", "fields": { "AnimationType": 7, "EndValueFloat": 0, "Duration": 0.5, "Ease": "Linear",
                "Id": "open", "AutoPlay": false, "HasCompleteEvent": true } }
            ] },
            { "name": "Walker", "components": [
              { "type": "TweenPath", "fields": { "Waypoints": [[3, 0, 0], [3, 0, 4]], "Duration": 7, "AutoPlay": false, "IsLocal": true } }
            ] }
          ]
        }
        """;

    private readonly EngineWorld m_world = new();

    public TweenComponentTests()
    {
        // The template refers to the fake by this name, so it has to be registered before a test
        // instantiates the panel.
        ComponentRegistry.Register<ShortcutTests.FakeGraphic>("FakeGraphic");
        Time.MaximumDeltaTime = 10f;
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TemplateTweensAreBuiltFromTheirFieldsAtStart()
    {
        var panel = Instantiate();
        var fader = panel.Transform.Find("Fader")!.Owner.GetComponent<ShortcutTests.FakeGraphic>()!;
        HeadlessHost.Step(0.5f);

        // Half of the one-second move to y = 2 is done, while the fader has not begun.
        Assert.Equal(new Vector3(0, 1, 0), panel.Transform.LocalPosition);
        Assert.Equal(1f, fader.TweenColor.A);

        // Finds the waiting tween by its id and reports how many it restarted; 0.25 s is then half
        // of its 0.5 s fade.
        Assert.Equal(1, Tweens.Restart("open"));
        HeadlessHost.Step(0.25f);
        Assert.Equal(0.5f, fader.TweenColor.A, 4);
    }

    [Fact]
    public void EventsReachTheirListenersOnlyWhereTheComponentForwardsThem()
    {
        var panel = Instantiate();
        var fade = panel.Transform.Find("Fader")!.Owner.GetComponent<TweenAnimation>()!;
        var path = panel.Transform.Find("Walker")!.Owner.GetComponent<TweenPath>()!;
        var heard = new List<string>();
        (fade.CompleteEvent ??= new TweenEvent()).AddListener(() => heard.Add("fade"));
        (path.CompleteEvent ??= new TweenEvent()).AddListener(() => heard.Add("path"));

        fade.Play();
        path.Play();
        // Long enough for both to finish, 0.5 s and 7 s, so the path's silence comes from its
        // missing HasCompleteEvent and not from lack of time.
        HeadlessHost.Step(8f);

        Assert.Equal(["fade"], heard);
    }

    [Fact]
    public void PlayingAKilledTweenBuildsItAgainFromWhereTheObjectStands()
    {
        var panel = Instantiate();
        var walker = panel.Transform.Find("Walker")!;
        var path = walker.Owner.GetComponent<TweenPath>()!;

        path.Play(delay: 1f);
        HeadlessHost.Step(1f);
        Assert.Equal(Vector3.Zero, walker.LocalPosition);
        // After the 1 s delay the path covers 3 + 4 = 7 units in 7 s, so 3 s of travel end at the
        // first waypoint.
        HeadlessHost.Step(3f);
        Assert.Equal(3f, walker.LocalPosition.X, 4);
        HeadlessHost.Step(4f);
        // The finished tween has been killed, so the Restart below can't rewind it and has to
        // build a new one.
        Assert.False(path.CurrentTween!.IsActive);

        walker.LocalPosition = new Vector3(3, 0, -3);
        path.Restart();
        HeadlessHost.Step(2.5f);
        // From z = -3 the new path is again 3 + 4 units long, and 2.5 s at one unit per second
        // reach z = -0.5. The old delay is not applied again.
        Assert.True(Vector3.Distance(new Vector3(3, 0, -0.5f), walker.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void AComponentWithoutItsTargetBuildsNothing()
    {
        var obj = new SceneObject("bare");
        var text = obj.AddComponent<TweenAnimation>();
        // The object has no component that offers text, so there is no target; the second
        // component keeps its default type.
        text.AnimationType = TweenAnimationType.Text;
        var none = obj.AddComponent<TweenAnimation>();
        HeadlessHost.Step();

        Assert.False(text.IsValid);
        Assert.False(text.CreateTween());
        Assert.False(none.IsValid);
        // Playing is harmless without a target: it neither throws nor leaves a tween behind.
        text.Play();
        Assert.Null(text.CurrentTween);
        Assert.Equal(0, Tweens.Count);
    }

    private static SceneObject Instantiate()
    {
        var package = Read(Zip(
            ("package.json", Utf8("""{"name": "panel.bundle", "assets": [{"name": "Panel", "kind": "template", "file": "panel.json"}]}""")),
            ("panel.json", Utf8(Panel))));
        // The loaded asset is the template; the tests get an instance made from it.
        return SceneObject.Instantiate(Assert.IsType<SceneObject>(package.LoadAsset("Panel")));
    }
}
