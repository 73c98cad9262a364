using System.Numerics;
using PBProto;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Actors;
using Tovrin.Engine;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.Actor;

/// <summary>
/// The demo actors as the content builder packages them, loaded through the real part caches: what the builder
/// writes must be what the assembly, the skinning and the clip player read.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class BuiltActorTests : IDisposable
{
    // Declared first: the world's reset must come before the fixtures point the folders at their own.
    private readonly TestWorld m_world = new();
    private readonly ResourceFixture m_content = new();
    private readonly ActorFixture m_actors = new();

    public BuiltActorTests()
    {
        DemoTables.OpenWithActors(m_content);
    }

    public void Dispose()
    {
        m_actors.Dispose();
        m_content.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void APlayerAssemblesFromPackagesSkinnedToItsSkeletonWithItsWeaponInHandAndPlaysItsClips()
    {
        var character = PlayerInstanceUtils.CreateInstance(1001, 1, [new PBFashionShowData { id = 101 }], null, [])!;
        Assert.True(Load(character), "the player never finished loading");
        var model = character.actorObj!;

        // Every part's skin is bound to the skeleton's own bones, by name, all of them found.
        // Body and weapon, each at every level of detail.
        var renderers = model.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.Equal(2 * ActorTemplates.LevelRatios.Length, renderers.Length);
        foreach (var renderer in renderers)
        {
            var mesh = renderer.SharedMesh!;
            Assert.True(mesh.HasSkin);
            Assert.Equal(mesh.BoneNames.Length, renderer.Bones.Length);
            Assert.All(renderer.Bones, b => Assert.True(b != null && b.IsChildOf(model.Transform)));
            Assert.Equal(mesh.BoneNames.ToArray(), renderer.Bones.Select(b => b!.Name));
            Assert.NotNull(renderer.SharedMaterial);
        }

        var hand = character.GetBoneByIndex(EBoneType.RightWeapon, false)!;
        Assert.Equal("Weapon_R", hand.Name);
        Assert.Contains(renderers, r => r.Transform.IsChildOf(hand) || r.Bones.Contains(hand));

        // The clip player runs the animator's clip folder: running swings the feet apart.
        var left = character.GetBoneByName("Bip001 L Foot")!;
        var right = character.GetBoneByName("Bip001 R Foot")!;
        Assert.True(character.PlayAnimation("run", 0, 1, true, 0));
        Assert.True(StepUntil(() => MathF.Abs(left.Position.Z - right.Position.Z) > 0.2f, maxFrames: 30));
        Assert.Equal("run", character.GetCurPlayAnimationName());

        // The skin matrices follow: a posed bone's matrix is no longer the rest identity.
        var body = renderers.First(r => r.SharedMesh!.BoneNames.IndexOf("Bip001 L Foot") >= 0);
        body.UpdateSkinMatrices();
        var foot = body.SharedMesh!.BoneNames.IndexOf("Bip001 L Foot");
        Assert.False(IsIdentity(body.SkinMatrices[foot]));
    }

    [Theory]
    [InlineData("npc_guard", "stand")]
    [InlineData("horse_01", "run")]
    [InlineData("wing_01", "fly")]
    public void WholeModelsLoadAsSimpleCharactersAndPlayTheirOwnClipFolder(string name, string clip)
    {
        var character = ActorManager.GetInstance().GetSimpleCharacterInstance(new SimpleCharacterResInfo(name), AnimatorCullingMode.AlwaysAnimate,
            false, EActorPriorityType.EActorPriority_Npc)!;
        Assert.True(Load(character), name + " never finished loading");
        var renderers = character.actorObj!.GetComponentsInChildren<SkinnedMeshRenderer>();
        var renderer = renderers[0];
        Assert.All(renderers, r => Assert.All(r.Bones, b => Assert.NotNull(b)));
        Assert.All(renderers, r => Assert.NotNull(r.RootBone));

        var before = renderer.Bones.Select(b => b!.LocalRotation).ToArray();
        Assert.True(character.PlayAnimation(clip, 0, 1, true, 0));
        Assert.True(StepUntil(() => renderer.Bones.Where((b, i) => Quaternion.Dot(b!.LocalRotation, before[i]) < 0.999f).Any(), maxFrames: 30),
            name + " never moved");
    }

    [Fact]
    public void TheGuardsLowerLevelsAreSimplerCopiesSkinnedToTheSameSkeleton()
    {
        var (model, levels) = Guard();
        Assert.Equal(ActorTemplates.LevelRatios.Length, levels.Length);
        var triangles = levels.Select(r => r.SharedMesh!.IndexCount / 3).ToArray();
        // Each level lighter than the one before, the farthest under a tenth of the made mesh.
        Assert.True(triangles.Zip(triangles.Skip(1)).All(p => p.Second < p.First) && triangles[^1] * 10 < triangles[0], string.Join(", ", triangles));
        Assert.All(levels, r =>
        {
            Assert.Same(levels[0].RootBone, r.RootBone);
            Assert.Equal(levels[0].Bones, r.Bones);
        });
        Assert.Equal(levels.Length, model.GetComponent<LODGroup>()!.LodCount);
    }

    [Theory]
    [InlineData(5f, 0)]
    [InlineData(10f, 1)]
    [InlineData(20f, 2)]
    [InlineData(150f, 3)]
    public void ACharacterDrawsTheLevelItsHeightInTheGameViewCallsFor(float distance, int level)
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        var (model, levels) = Guard();
        model.Transform.Position = new Vector3(0, 0, distance);
        LODSwitcher.customCamera = GameCamera("Main", Vector3.Zero);

        HeadlessHost.Step();

        var drawn = Assert.Single(backend.LastFrameCameras[0].Draws, d => levels.Contains(d.Renderer)).Renderer;
        Assert.Same(levels[level], drawn);
        Assert.Equal(levels[level].SharedMesh!.IndexCount / 3, backend.Pipeline.Stats.Triangles);
    }

    [Theory]
    [InlineData(5f, 0)]
    [InlineData(10f, 1)]
    [InlineData(20f, 2)]
    [InlineData(150f, 3)]
    public void APlayersPartsDrawTheLevelTheirHeightInTheGameViewCallsFor(float distance, int level)
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        var character = PlayerInstanceUtils.CreateInstance(1001, 1, [new PBFashionShowData { id = 101 }], null, [])!;
        Assert.True(Load(character), "the player never finished loading");
        character.actorObj!.Transform.Position = new Vector3(0, 0, distance);
        LODSwitcher.customCamera = GameCamera("Main", Vector3.Zero);

        HeadlessHost.Step();

        // Body and weapon each draw one level, the one the distance calls for.
        var groups = character.actorObj.GetComponentsInChildren<LODGroup>();
        Assert.Equal(2, groups.Length);
        var drawn = backend.LastFrameCameras[0].Draws.Select(d => d.Renderer).ToList();
        Assert.All(groups, g => Assert.Equal(g.GetLODs()[level].Renderers, drawn.Where(r => g.GetLODs().Any(l => l.Renderers.Contains(r)))));
    }

    [Fact]
    public void EveryCameraDrawsTheLevelTheStartUpCameraMeasures()
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        var (model, levels) = Guard();
        model.Transform.Position = new Vector3(0, 0, 10);
        // The game camera far behind; a second view close to the guard draws what the game camera calls for.
        LODSwitcher.customCamera = GameCamera("Main", new Vector3(0, 0, -150));
        GameCamera("Close", new Vector3(0, 1, 4)).Depth = 1;

        HeadlessHost.Step();

        Assert.Equal(2, backend.LastFrameCameras.Count);
        Assert.All(backend.LastFrameCameras, c => Assert.Same(levels[^1], Assert.Single(c.Draws, d => levels.Contains(d.Renderer)).Renderer));
    }

    [Fact]
    public void AModelTheGameViewDoesNotShowIsMeasuredByTheCameraThatDrawsIt()
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        var (model, levels) = Guard();
        // A UI scene's stage far behind the game camera, its own camera 6 m in front of the model.
        model.Transform.Position = new Vector3(0, 0, -500);
        LODSwitcher.customCamera = GameCamera("Main", Vector3.Zero);
        GameCamera("Stage", new Vector3(0, 1, -506)).Depth = 1;

        HeadlessHost.Step();

        var stage = Assert.Single(backend.LastFrameCameras, c => c.Draws.Any(d => levels.Contains(d.Renderer)));
        Assert.Same(levels[0], Assert.Single(stage.Draws, d => levels.Contains(d.Renderer)).Renderer);
    }

    [Fact]
    public void ASceneryGroupIsForcedToTheLevelOfItsDistanceFromThePlayer()
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        var (model, levels) = Guard();
        model.Transform.Position = new Vector3(0, 0, 8);
        var expend = model.AddComponent<LodGroupExpend>();
        expend.m_EnableDistance = true;
        LodGroupExpend.s_GetUser = () => new Vector3(0, 0, 70);
        LODSwitcher.customCamera = GameCamera("Main", Vector3.Zero);

        // Close to the camera but 62 m from the player: the second level once the check comes round.
        HeadlessHost.Run(31);

        Assert.Same(levels[1], Assert.Single(backend.LastFrameCameras[0].Draws, d => levels.Contains(d.Renderer)).Renderer);
    }

    private (SceneObject Model, SkinnedMeshRenderer[] Levels) Guard()
    {
        var character = ActorManager.GetInstance().GetSimpleCharacterInstance(new SimpleCharacterResInfo("npc_guard"), AnimatorCullingMode.AlwaysAnimate,
            false, EActorPriorityType.EActorPriority_Npc)!;
        Assert.True(Load(character), "the guard never finished loading");
        var model = character.actorObj!;
        var group = model.GetComponent<LODGroup>()!;
        return (model, [.. group.GetLODs().Select(l => (SkinnedMeshRenderer)Assert.Single(l.Renderers))]);
    }

    private static Camera GameCamera(string name, Vector3 position)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.FieldOfView = 45f;
        camera.FarClipPlane = 1000f;
        return camera;
    }

    private static bool Load(ActorInstance character) => StepUntil(() =>
    {
        ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
        return character.actorResLoadType == EActorResLoadType.EActorResLoad_Success;
    }, maxFrames: 300);

    private static bool IsIdentity(Matrix4x4 m) =>
        Enumerable.Range(0, 16).All(i => MathF.Abs(m[i / 4, i % 4] - Matrix4x4.Identity[i / 4, i % 4]) < 1e-4f);
}
