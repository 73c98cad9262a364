using System.Buffers.Binary;
using System.Numerics;
using Tovrin.Engine;
using static Tovrin.Tests.Content.PackageFixtures;

namespace Tovrin.Tests.Scenes;

/// <summary>Scene packages loaded by name: activation, environment, markers, navigation, modes, order and failures.</summary>
[Collection(EngineWorld.Collection)]
public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Holds the material and texture that the town scene uses but doesn't contain, so the town
    /// depends on this package.
    /// </summary>
    private const string Common = """
        {"name": "scenes/common.bundle",
         "assets": [{"name": "stone", "kind": "material", "file": "stone.json"},
                    {"name": "tex", "kind": "texture", "file": "tex.png"}]}
        """;

    /// <summary>
    /// Covers the kinds of link a template can hold: stone lives in another package, heights is an
    /// asset of the same package, and the LOD group refers to the object Statue by name.
    /// </summary>
    private const string TownTemplate = """
        {"name": "town_objects", "children": [
          {"name": "Main Camera", "tag": "MainCamera", "transform": {"position": [0, 5, -10]},
           "components": [{"type": "Camera", "fields": {"FieldOfView": 50, "ClearFlags": "SolidColor"}}]},
          {"name": "Sun", "transform": {"rotation": [50, 0, 0]}, "components": [{"type": "Light", "fields": {"Intensity": 0.5}}]},
          {"name": "Statue", "components": [{"type": "MeshRenderer", "fields": {"SharedMaterials": [{"asset": "stone"}]}}]},
          {"name": "Terrain", "transform": {"position": [-1, 0, -1]},
           "components": [{"type": "HeightFieldSource", "fields": {"SampleWidth": 3, "SampleDepth": 3, "Spacing": 1, "Heights": {"asset": "heights"}}},
                          {"type": "HeightFieldCollider"}]},
          {"name": "Tree", "components": [{"type": "LODGroup", "fields": {"Size": 3, "Lods": [
            {"ScreenRelativeTransitionHeight": 0.1, "Renderers": [{"ref": "Statue"}]}]}}]}
        ]}
        """;

    /// <summary>
    /// Ties the template and the navigation data together by asset name, and names the Sun object
    /// as the light for the environment. Both markers have id 1, so a lookup needs the kind as well
    /// as the id.
    /// </summary>
    private const string Town = """
        {"template": "town_objects", "navmesh": "nav",
         "environment": {"ambient": [0.1, 0.2, 0.3], "sky": [0.4, 0.5, 0.6], "sun": "Sun",
                         "fog": {"mode": "Linear", "color": [0.7, 0.7, 0.7], "start": 20, "end": 80}},
         "markers": [{"kind": "Spawn", "id": 1, "position": [1, 0, 2], "yaw": 90},
                     {"kind": "Portal", "id": 1, "target": 1002, "position": [0, 0, 9], "radius": 3}]}
        """;

    private readonly EngineWorld m_world = new();
    private readonly RecordingNavigation m_navigation = new();

    public SceneLoaderTests() => SceneLoader.Navigation = m_navigation;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_scene_activates_with_its_objects_environment_markers_and_navigation()
    {
        OpenCommon();
        OpenTown();
        var load = SceneLoader.LoadAsync("town");
        var progress = new List<float>();

        Assert.True(StepUntil(() =>
        {
            // Progress is sampled each time the condition is checked, which also records the final
            // value when the load completes.
            progress.Add(load.Progress);
            return load.IsDone;
        }));

        Assert.Null(load.Error);
        // A sequence equal to its sorted self never went backwards.
        Assert.Equal(progress.Order(), progress);
        // Until activation progress stays at 0.9 or below; only the last sample may go past it.
        Assert.All(progress.SkipLast(1), p => Assert.True(p <= 0.9f));
        var root = load.Scene!.Root!;
        Assert.Equal("town", root.Name);
        Assert.Same(load.Scene, SceneLoader.ActiveScene);
        Assert.Equal(50f, Tovrin.Engine.Camera.Main!.FieldOfView);
        var statue = root.Transform.Find("Statue")!.Owner.GetComponent<MeshRenderer>()!;
        Assert.Equal("stone", statue.SharedMaterial!.Name);
        // The material names its texture inside the common package, so this checks a link that is
        // two steps away from the scene.
        Assert.Equal("tex", statue.SharedMaterial.MainTexture!.Name);
        Assert.Equal((new Color(0.4f, 0.5f, 0.6f), true, FogMode.Linear, 20f, 80f),
            (RenderSettings.SkyColor, RenderSettings.Fog, RenderSettings.FogMode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        Assert.Equal(0.5f, RenderSettings.Sun!.Intensity);
        Assert.Equal(new Vector3(1, 0, 2), load.Scene.Asset!.FindMarker(SceneMarkerKind.Spawn, 1)!.Position);
        Assert.Equal(1002, load.Scene.Markers.Single(m => m.Kind == SceneMarkerKind.Portal).Target);
        // The 4 is the length of the default navigation bytes that OpenTown writes.
        Assert.Equal(["add town 4"], m_navigation.Calls);

        // The terrain's heights reached its collider: the middle sample stands 2 m high.
        Assert.True(Tovrin.Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Fact]
    public void By_default_a_scene_s_navigation_data_is_a_live_mesh_while_the_scene_is_loaded()
    {
        SceneLoader.Navigation = NavMeshSceneNavigation.Instance;
        OpenCommon();
        OpenTown(NavMeshBuilder.BuildNavMeshData(NavSources.Settings(), [NavSources.Quad(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), 0)]));
        Open(Package("scenes/field.bundle", "field", """{"template": "field_objects"}""", """{"name": "field_objects"}"""));

        Load("town");
        Assert.Single(NavMesh.Instances);
        // The point is half a metre above the flat quad and the search reaches 1 m, so a live mesh
        // must be found.
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 0.5f, 2), out _, 1f, NavMesh.AllAreas));

        // A single load replaces the town, and its mesh must go with it. Field brings no
        // navigation data, so none may remain.
        Load("field");
        Assert.Empty(NavMesh.Instances);
        Assert.False(NavMesh.SamplePosition(new Vector3(1, 0.5f, 2), out _, 1f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_scene_whose_navigation_data_does_not_read_loads_without_a_mesh()
    {
        using var log = new CaptureLogSink();
        SceneLoader.Navigation = NavMeshSceneNavigation.Instance;
        OpenCommon();
        // The default navigation bytes are 1, 2, 3, 4, which the engine can't read as a mesh. The
        // scene must still load, with a warning in the log.
        OpenTown();

        var town = Load("town");

        Assert.True(town.IsLoaded);
        Assert.Empty(NavMesh.Instances);
        Assert.True(log.Contains(LogLevel.Warning, "navigation data is not usable"));
    }

    [Fact]
    public void Navigation_prepared_ahead_goes_live_with_its_scene_or_is_let_go_when_the_scene_never_activates()
    {
        var navigation = new PreparingNavigation();
        SceneLoader.Navigation = navigation;
        OpenCommon();

        // A load held before its activation while its package goes: it fails, and what its worker made is released,
        // whether that came back before the failure or after it.
        var town = OpenTown();
        var held = SceneLoader.LoadAsync("town");
        // Loading goes on in the background but stops short of activation, which gives the test a
        // moment to take the package away.
        held.AllowSceneActivation = false;
        Assert.True(StepUntil(() => held.Progress >= 0.9f));
        using (var failed = Logs.Expect("Scene load failed"))
        {
            town.Unload(true);
            held.AllowSceneActivation = true;
            // Waits for the discard as well as the failure, since the two can finish in either
            // order.
            Assert.True(StepUntil(() => held.IsDone && navigation.Calls.Contains("discard town prepared")));
            Assert.Contains("unloaded before it could activate", Assert.Single(failed.Lines), StringComparison.Ordinal);
        }

        Assert.Null(held.Scene);
        Assert.Equal(["prepare town 4", "discard town prepared"], navigation.Calls);

        // The package back: the scene activates with what was made ahead, and gives it back when it goes.
        OpenTown();
        var loaded = Load("town");
        SceneLoader.UnloadAsync(loaded);
        StepSettled();
        // The list keeps growing over the whole test, so its first two entries belong to the
        // failed load. Here the prepared object is handed to Add and no discard follows.
        Assert.Equal(["prepare town 4", "discard town prepared", "prepare town 4", "add town 4 with town prepared", "remove town"], navigation.Calls);
    }

    [Fact]
    public void A_single_load_takes_every_loaded_scene_and_loose_object_away_and_an_additive_one_keeps_them()
    {
        OpenCommon();
        OpenTown();
        Open(Package("scenes/field.bundle", "field", """{"template": "field_objects"}""", """{"name": "field_objects", "children": [{"name": "Rock"}]}"""));
        Open(Package("scenes/cave.bundle", "cave", """{"template": "cave_objects"}""", """{"name": "cave_objects"}"""));
        var town = Load("town");
        var loose = new SceneObject("Loose");
        var kept = new SceneObject("Kept");
        // Marked persistent, so this object must outlive the single load that removes the loose
        // one.
        SceneObject.MarkPersistent(kept);

        var cave = Load("cave", LoadSceneMode.Additive);
        Assert.Equal([town, cave], SceneLoader.LoadedScenes);
        // An additive load doesn't take over the active scene.
        Assert.Same(town, SceneLoader.ActiveScene);
        Assert.True(loose.IsAlive());

        var field = Load("field");

        Assert.Equal([field], SceneLoader.LoadedScenes);
        Assert.False(town.IsLoaded || cave.IsLoaded);
        Assert.True(town.Root!.IsDestroyed && cave.Root!.IsDestroyed && loose.IsDestroyed);
        Assert.True(kept.IsAlive());
        // Neither cave nor field has navigation data, so only the town's add and remove are
        // recorded.
        Assert.Equal(["add town 4", "remove town"], m_navigation.Calls);
        // Field describes no environment, so the fog set by the town must not linger.
        Assert.False(RenderSettings.Fog);

        var unload = SceneLoader.UnloadAsync(field);
        StepSettled();
        Assert.True(unload.IsDone && field.Root!.IsDestroyed);
        Assert.Empty(SceneLoader.LoadedScenes);
        Assert.Null(SceneLoader.ActiveScene);
    }

    [Fact]
    public void Loads_activate_in_the_order_asked_and_a_held_one_holds_the_later_ones()
    {
        OpenCommon();
        OpenTown();
        Open(Package("scenes/cave.bundle", "cave", """{"template": "cave_objects"}""", """{"name": "cave_objects"}"""));
        var first = SceneLoader.LoadAsync("cave");
        first.AllowSceneActivation = false;
        // The second load isn't held itself; it waits only because the one asked for earlier
        // hasn't activated.
        var second = SceneLoader.LoadAsync("town", LoadSceneMode.Additive);

        StepSettled(8);
        Assert.False(first.IsDone || second.IsDone);
        // A held load rests at exactly 0.9, the value a caller can watch for before allowing
        // activation.
        Assert.Equal(0.9f, first.Progress);
        Assert.Empty(SceneLoader.LoadedScenes);

        first.AllowSceneActivation = true;
        Assert.True(StepUntil(() => second.IsDone));
        // Cave is a single load and goes first, then the town is added to it. In the opposite
        // order cave would have removed the town.
        Assert.Equal(["cave", "town"], SceneLoader.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_registered_empty_scene_clears_the_scene_and_the_environment()
    {
        OpenCommon();
        OpenTown();
        var town = Load("town");
        // Makes a name loadable without any package, which is why the resulting scene has no root
        // object.
        SceneLoader.RegisterEmptyScene("empty");

        var empty = Load("empty");

        Assert.Null(empty.Root);
        Assert.True(town.Root!.IsDestroyed);
        Assert.Equal((RenderSettings.DefaultSky, false), (RenderSettings.SkyColor, RenderSettings.Fog));
    }

    /// <summary>
    /// One name was never opened, one scene needs a material from a dependency that isn't loaded,
    /// and one package was unloaded before the load was asked for.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "nowhere", "no loaded package holds the scene" },
        { "orphan", "nor has any of its loaded dependencies" },
        { "unloaded", "no loaded package holds the scene" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_load_that_cannot_be_done_ends_without_a_scene_and_says_why(string scene, string reason)
    {
        using var failed = Logs.Expect("Scene load failed");
        Open(Package("scenes/orphan.bundle", "orphan", """{"template": "orphan_objects"}""",
            """{"name": "orphan_objects", "components": [{"type": "MeshRenderer", "fields": {"SharedMaterials": [{"asset": "stone"}]}}]}""",
            dependencies: "scenes/common.bundle"));
        // Unloaded right after it is opened, so its scene name must be as unknown as one that
        // never existed.
        Open(Package("scenes/unloaded.bundle", "unloaded", """{"template": "u"}""", """{"name": "u"}""")).Unload(true);

        var load = SceneLoader.LoadAsync(scene);
        Assert.True(StepUntil(() => load.IsDone));

        Assert.Null(load.Scene);
        Assert.Contains(reason, load.Error, StringComparison.Ordinal);
        Assert.Empty(SceneLoader.LoadedScenes);
        // The reason has to appear both on the load and in a single log line, so a failure is
        // reported once.
        Assert.Contains(reason, Assert.Single(failed.Lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads a scene to the end and fails the test on any error, so callers may use the result
    /// without checks. The package must be open beforehand.
    /// </summary>
    private static LoadedScene Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var load = SceneLoader.LoadAsync(name, mode);
        Assert.True(StepUntil(() => load.IsDone));
        Assert.Null(load.Error);
        return load.Scene!;
    }

    private static ContentPackage Open(byte[] zip) => ContentPackage.Read("test.bundle", new MemoryStream(zip));

    private static void OpenCommon() => Open(Zip(
        ("package.json", Utf8(Common)),
        ("stone.json", Utf8("""{"shader": "Tovrin/Lit", "color": [0.5, 0.5, 0.5], "textures": {"_MainTex": "tex"}}""")),
        ("tex.png", Png(2, 2))));

    /// <summary>
    /// Builds the town package with a 3 by 3 height field. Without an argument the navigation data
    /// is four bytes that only serve to be counted or to fail reading.
    /// </summary>
    private static ContentPackage OpenTown(byte[]? navigation = null)
    {
        // Nine samples of four bytes each, written as little-endian floats.
        var heights = new byte[9 * 4];
        for (int i = 0; i < 9; i++)
        {
            // Index 4 is the centre of the 3 by 3 grid and gets 2 m; the rest stay flat at 0.
            BinaryPrimitives.WriteSingleLittleEndian(heights.AsSpan(i * 4), i == 4 ? 2f : 0f);
        }

        return Open(Zip(
            ("package.json", Utf8("""
                {"name": "scenes/town.bundle", "dependencies": ["scenes/common.bundle"],
                 "assets": [{"name": "town", "kind": "scene", "file": "town.json"},
                            {"name": "town_objects", "kind": "template", "file": "objects.json"},
                            {"name": "heights", "kind": "bytes", "file": "heights.bin"},
                            {"name": "nav", "kind": "navmesh", "file": "nav.bin"}]}
                """)),
            ("town.json", Utf8(Town)),
            ("objects.json", Utf8(TownTemplate)),
            ("heights.bin", heights),
            ("nav.bin", navigation ?? [1, 2, 3, 4])));
    }

    /// <summary>
    /// Builds a package with one scene and one template. The template asset is named after the
    /// scene with _objects added, so a description has to refer to it by that name. The doubled $
    /// makes {{ }} the placeholders and leaves single braces to the JSON.
    /// </summary>
    private static byte[] Package(string bundle, string scene, string description, string template, string? dependencies = null) => Zip(
        ("package.json", Utf8($$"""
            {"name": "{{bundle}}", "dependencies": [{{(dependencies is null ? "" : "\"" + dependencies + "\"")}}],
             "assets": [{"name": "{{scene}}", "kind": "scene", "file": "scene.json"},
                        {"name": "{{scene}}_objects", "kind": "template", "file": "objects.json"}]}
            """)),
        ("scene.json", Utf8(description)),
        ("objects.json", Utf8(template)));

    // Works ahead as the engine's own navigation does; its calls come from a worker and the main thread.
    private sealed class PreparingNavigation : ISceneNavigation
    {
        private readonly Lock m_lock = new();
        private readonly List<string> m_calls = [];

        public List<string> Calls
        {
            get
            {
                lock (m_lock)
                {
                    // Returns a copy taken under the lock, so a test can compare the list while a
                    // worker may still be adding to it.
                    return [.. m_calls];
                }
            }
        }

        /// <summary>
        /// Returns a string as the prepared object, so the later add or discard entry shows which
        /// one came back.
        /// </summary>
        public object? Prepare(string scene, ReadOnlyMemory<byte> data) => Record($"prepare {scene} {data.Length}", scene + " prepared");

        public object? Add(string scene, ReadOnlyMemory<byte> data) => Record($"add {scene} {data.Length}", scene);

        public object? Add(string scene, ReadOnlyMemory<byte> data, object? prepared) => Record($"add {scene} {data.Length} with {prepared}", scene);

        public void Discard(object prepared) => Record($"discard {prepared}", null);

        public void Remove(object handle) => Record($"remove {handle}", null);

        /// <summary>
        /// Writes the entry under the lock and passes the answer through, which lets each method
        /// above be a single expression.
        /// </summary>
        private object? Record(string call, object? answer)
        {
            lock (m_lock)
            {
                m_calls.Add(call);
            }

            return answer;
        }
    }

    /// <summary>
    /// Implements only Add and Remove, so nothing is recorded for work done ahead.
    /// </summary>
    private sealed class RecordingNavigation : ISceneNavigation
    {
        public List<string> Calls { get; } = [];

        public object? Add(string scene, ReadOnlyMemory<byte> data)
        {
            Calls.Add($"add {scene} {data.Length}");
            // The scene name serves as the handle, so Remove can report which scene was taken
            // away.
            return scene;
        }

        public void Remove(object handle) => Calls.Add($"remove {handle}");
    }
}
