/*
 * Runs a typewriter over a two-character line twice and checks its finish calls through counters
 * on another object. The calls are looked up by method name, and switching the line off and on
 * starts the second run.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>A typewriter's finish calls: in order, one-shot ones once, a missing method reported without stopping the rest.</summary>
[Collection(TestWorld.Collection)]
public sealed class TypewriterTemplateTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose()
    {
        m_world.Dispose();
    }

    [Fact]
    public void One_shot_calls_run_once_and_a_missing_method_is_reported_while_the_others_still_run()
    {
        var line = new SceneObject("Line");
        line.AddComponent<RectTransform>();
        line.AddComponent<Text>().Content = "ab";
        line.SetActive(false);
        var writer = line.AddComponent<Typewriter>();
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        // The missing method comes first, so the counters prove that its failure does not stop the
        // calls after it.
        writer.onFinished.AddRange([
            new TemplateCall { Target = counter.Owner, Method = "Nope" },
            new TemplateCall { Target = counter.Owner, Method = nameof(Counter.CountOnce), OneShot = true },
            new TemplateCall { Target = counter.Owner, Method = nameof(Counter.CountEvery) },
        ]);
        line.SetActive(true);

        using (Logs.Expect("has a method \"Nope\""))
        {
            // Six steps of 0.1 are well past the two characters, so each run reaches its end.
            HeadlessHost.Run(6, 0.1f);
            line.SetActive(false);
            line.SetActive(true);
            HeadlessHost.Run(6, 0.1f);
        }

        // The one-shot call ran once and left the list; the missing one and the repeating one
        // remain, which makes two.
        Assert.Equal((1, 2, 2), (counter.Once, counter.Every, writer.onFinished.Count));
    }

    private sealed class Counter : Component
    {
        public int Once;
        public int Every;

        public void CountOnce() => Once++;

        public void CountEvery() => Every++;
    }
}
