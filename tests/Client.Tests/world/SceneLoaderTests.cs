/*
 * Runs SceneResManager against real little packages: a test writes them with Packages, which also
 * starts the resource pipeline and so has to come before the first load. Loads then advance only
 * while the test steps frames, and completion callbacks, the active scene and the loader's
 * progress are compared with what was asked. The loader is a singleton, so requests within a test
 * affect each other, which the tests on queued and abandoned loads rely on.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The scene loader's request rules, its progress and its reload, on scene packages of the test's own.</summary>
[Collection(TestWorld.Collection)]
public sealed class SceneLoaderTests : SceneFixture
{
    private static SceneResManager Loader => SceneResManager.instance;

    [Fact]
    public void During_a_load_only_the_latest_other_request_is_kept_and_one_for_the_loading_scene_is_dropped()
    {
        Packages("a", "b", "c");
        var done = new List<string>();

        Loader.LoadScene("a", () => done.Add("a"), false, false);
        // "b" waits behind "a", "c" takes its place, and the repeated "a" then clears the wait.
        Loader.LoadScene("b", () => done.Add("b"), false, false);
        Loader.LoadScene("c", () => done.Add("c"), false, false);
        Loader.LoadScene("a", () => done.Add("a again"), false, false);
        // The count alone would be met at the first callback; requiring an idle loader as well
        // keeps the check from ending while a load is running.
        Assert.True(StepUntil(() => done.Count == 1 && !Loader.isLoadingScene, 300));

        // The request for the loading scene cleared the queue as it was dropped: nothing follows "a".
        Assert.Equal(["a"], done);
        Assert.Equal("a", Loader.curRealSceneName);

        // "a" is already the active scene, so this request needs no load, but it still holds back
        // the next two until it completes. "c" replaces "b", hence a, a, c.
        Loader.LoadScene("a", () => done.Add("a"), false, false);
        Loader.LoadScene("b", () => done.Add("b"), false, false);
        Loader.LoadScene("c", () => done.Add("c"), false, false);
        Assert.True(StepUntil(() => done.Count == 3 && !Loader.isLoadingScene, 300));
        Assert.Equal(["a", "a", "c"], done);
        Assert.Equal("c", SceneLoader.ActiveScene!.Name);
    }

    [Fact]
    public void A_request_for_the_scene_in_the_engine_completes_a_frame_later_without_loading_anything()
    {
        Packages("a");
        var done = 0;
        Loader.LoadScene("a", () => done++, false, false);
        Assert.True(StepUntil(() => done == 1, 300));
        // A scene loaded anew would have a new root, so the kept one tells a real load from a mere
        // completion.
        var root = SceneLoader.ActiveScene!.Root;

        Loader.LoadScene("a", () => done++, false, false);
        // The callback must not run inside LoadScene itself; one step later it has.
        Assert.Equal(1, done);
        HeadlessHost.Step();

        Assert.Equal(2, done);
        Assert.Same(root, SceneLoader.ActiveScene!.Root);
    }

    [Fact]
    public void Progress_never_goes_down_within_a_load_and_reaches_1_only_when_it_completes()
    {
        Packages("a", "b");
        var done = false;
        // A first load puts a scene in the engine, so the measured load is a switch from one scene
        // to another.
        Loader.LoadScene("a", () => { }, false, false);
        Assert.True(StepUntil(() => !Loader.isLoadingScene, 300));
        var shown = new List<(float Progress, bool SceneIn)>();
        Loader.LoadScene("b", () => done = true, false, false);

        Assert.True(StepUntil(() =>
        {
            // The sample is taken before done is returned, so the frame on which the load
            // completes is recorded too.
            shown.Add((Loader.cur_progress, SceneLoader.ActiveScene?.Name == "b"));
            return done;
        }, 300));

        // A sequence equals its sorted copy only if it never falls; repeated values are allowed.
        Assert.Equal(shown.Select(s => s.Progress).Order(), shown.Select(s => s.Progress));
        Assert.All(shown.Where(s => s.Progress >= 1f), s => Assert.True(s.SceneIn, "complete before the scene was in"));
        // Without a value in between, a jump straight from 0 to 1 would pass the other checks.
        Assert.Contains(shown, s => s.Progress is > 0f and < 1f);
        Assert.Equal(1f, Loader.cur_progress);
    }

    [Fact]
    public void Each_load_gives_the_freed_memory_back_once_the_scene_is_in()
    {
        Packages("a", "b");
        using var given = Tovrin.Testing.Logs.Expect(LogLevel.Info, "Memory given back after loading");
        var whenGiven = new List<string?>();
        foreach (var name in new[] { "a", "b" })
        {
            var done = false;
            Loader.LoadScene(name, () => done = true, false, false);
            Assert.True(StepUntil(() =>
            {
                // On the step where a new log line is first seen, the active scene's name is
                // noted. Memory given back before the switch would record the previous scene, or
                // null for the first load.
                if (whenGiven.Count < given.Lines.Count)
                {
                    whenGiven.Add(SceneLoader.ActiveScene?.Name);
                }

                return done;
            }, 300));
        }

        Assert.Equal(["a", "b"], whenGiven);
        Assert.All(given.Lines, line => Assert.Contains("resident", line));
    }

    [Fact]
    public void A_reload_loads_the_scene_again_without_the_empty_scene()
    {
        Packages("a");
        var done = 0;
        Loader.LoadScene("a", () => done++, false, false);
        Assert.True(StepUntil(() => done == 1, 300));
        var first = SceneLoader.ActiveScene!.Root;
        var unloads = 0;
        // Subscribed after the first load, so only the reload can add to the count, which goes up
        // whenever the empty scene is loaded.
        SceneLoader.SceneLoaded += (scene, _) => unloads += scene.Name == SceneResManager.EmptySceneName ? 1 : 0;

        Loader.ReloadScene(() => done++);
        Assert.True(StepUntil(() => done == 2, 300));

        Assert.Equal(0, unloads);
        // The name is the same before and after, so the destroyed old root is the proof that the
        // scene was really loaded again.
        Assert.True(first!.IsDestroyed);
        Assert.Equal("a", SceneLoader.ActiveScene!.Name);
    }

    [Fact]
    public void A_load_for_the_return_to_login_abandons_the_running_one_and_its_callback()
    {
        Packages("a", "login");
        var done = new List<string>();
        Loader.LoadScene("a", () => done.Add("a"), false, false);
        // One frame lets the load of "a" get under way, so that the next request meets a running
        // load.
        HeadlessHost.Step();

        // The last argument sets this request apart: with false it would wait for "a" to finish,
        // with true it takes over and the callback of "a" never runs.
        Loader.LoadScene("login", () => done.Add("login"), false, true);
        Assert.True(StepUntil(() => done.Count > 0 && !Loader.isLoadingScene, 300));

        Assert.Equal(["login"], done);
    }

    [Fact]
    public void Static_batching_takes_single_material_meshes_up_to_the_vertex_limit_and_leaves_dynamic_ones()
    {
        Packages("a");
        Loader.LoadScene("a", null, false, false);
        Assert.True(StepUntil(() => !Loader.isLoadingScene, 300));
        var statue = SceneObject.Find("Statue")!.GetComponent<MeshRenderer>()!;
        // The statue comes from the package template and is already combined, which shows that a
        // load batches by itself.
        Assert.Contains(statue, Loader.combinedRenderers);
        var root = SceneObject.Find("NodeLevelInfo")!.Transform;
        // Each added renderer sits under the level root and shares the statue's material, so it
        // differs from a batched one only in the property its case is about.
        Renderer Add(string name, int vertices, string? tag = null)
        {
            var obj = new SceneObject(name) { Tag = tag ?? SceneObject.DefaultTag };
            obj.Transform.SetParent(root);
            var mesh = new Mesh(name);
            // The vertices are all zero and there are no indices; only their number matters here.
            mesh.SetData(new System.Numerics.Vector3[vertices], []);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = statue.SharedMaterial;
            return renderer;
        }

        // 1024 and 1025 stand on either side of the limit, so an off-by-one in the comparison
        // fails one of the two.
        var fits = Add("fits", 1024);
        var big = Add("big", 1025);
        var moving = Add("moving", 8, SceneResManager.s_DynamicTag);
        var two = Add("two", 8);
        // Eight vertices are well within the limit, so only the second material can keep this one
        // out.
        two.SharedMaterials = [statue.SharedMaterial, statue.SharedMaterial];

        // The batching done by the load came before these objects existed, so it has to be run
        // again.
        Loader.CombineMesh();

        Assert.Contains(fits, Loader.combinedRenderers);
        Assert.DoesNotContain(big, Loader.combinedRenderers);
        Assert.DoesNotContain(moving, Loader.combinedRenderers);
        Assert.DoesNotContain(two, Loader.combinedRenderers);
    }
}
