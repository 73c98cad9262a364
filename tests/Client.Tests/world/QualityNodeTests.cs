/*
 * Exercises NodeLevelInfo on small object trees built in memory, without a scene package or a
 * load. Level() supplies a root with its three detail children already assigned to the component;
 * a test then calls the component directly and reads the tree, materials or effect list back.
 * Objects live in the engine's world, so each test holds a TestWorld for its whole life and
 * disposes it at the end.
 */
using Tovrin.Engine;

using Tovrin.Tests.Actor.Fx;

namespace Tovrin.Tests.World;

/// <summary>The level root: device grades remove detail roots, materials get their shaders again, effects start.</summary>
[Collection(TestWorld.Collection)]
public sealed class QualityNodeTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(EDeviceLevel.DianYing, true, true)]
    [InlineData(EDeviceLevel.Gao, true, true)]
    [InlineData(EDeviceLevel.Zhong, true, false)]
    [InlineData(EDeviceLevel.Di, false, false)]
    [InlineData(EDeviceLevel.JiDi, false, false)]
    public void A_grade_destroys_the_detail_it_should_not_draw(EDeviceLevel grade, bool midKept, bool highKept)
    {
        var (level, low, mid, high) = Level();
        // Switched off first, so that the later check proves the call turns the low root on; a new
        // object might be active anyway.
        low.SetActive(false);

        level.SetSceneQualityLevel(grade);

        Assert.True(low.ActiveSelf);
        // Aliveness is read instead of ActiveSelf because unwanted roots must be destroyed, not
        // hidden: Zhong expects (true, false), so mid survives and high is gone.
        Assert.Equal((midKept, highKept), (mid.IsAlive(), high.IsAlive()));
    }

    [Fact]
    public void A_scene_without_medium_or_high_roots_takes_every_grade()
    {
        // None of the root fields is assigned here, so each grade has to cope with null roots. One
        // component takes all the grades in turn.
        var level = new SceneObject("NodeLevelInfo").AddComponent<NodeLevelInfo>();
        foreach (var grade in Enum.GetValues<EDeviceLevel>())
        {
            level.SetSceneQualityLevel(grade);
        }

        Assert.True(level.IsAlive());
    }

    [Fact]
    public void Rebinding_shaders_keeps_a_custom_queue_and_leaves_a_following_material_following()
    {
        var (level, _, _, _) = Level();
        var lit = Shader.Find(Shader.LitName);
        // The explicit 2200 makes this queue custom, while the second material sets none and takes
        // its queue from the shader.
        var custom = new Material(lit) { RenderQueue = 2200 };
        var follows = new Material(lit);
        level.mat_list = [custom, follows];

        level.StartDynamicLoadNode(false, false);

        Assert.Equal(2200, custom.RenderQueue);
        // Writing the old queue back unconditionally would pin this material to a fixed value and
        // fail here.
        Assert.False(follows.HasCustomRenderQueue);
    }

    [Fact]
    public void Effect_places_start_their_effects_skipping_those_that_cannot_be_made_and_go_back_on_release()
    {
        var (level, low, _, _) = Level();
        // Layer 3 is set so that the particle object can be seen to take its layer from the place.
        var place = new SceneObject("Torch") { Layer = 3 };
        place.Transform.SetParent(low.Transform);
        // Only the first entry has both a place and a name; the other two must be passed over
        // without stopping the loop.
        level.fx_list = [new SceneFxInfo(place, "fire"), new SceneFxInfo(place, ""), new SceneFxInfo(null, "smoke")];
        FxFixture.Templates("fire", "smoke");

        level.StartDynamicLoadNode(false, true);

        var fx = Assert.Single(level.m_FxInstanceList);
        Assert.Equal(("fire", place.Transform, 3, true), (fx.m_FxName, fx.Transform.Parent, fx.particleObj!.Layer, fx.isPlaying));
        // The test keeps its own reference to the effect, so it can still see that release stopped
        // it after the list is emptied.
        level.ClearAllResRef();
        Assert.Empty(level.m_FxInstanceList);
        Assert.False(fx.isPlaying);
    }

    [Fact]
    public void Grade_two_drops_each_groups_finest_level_and_lower_grades_keep_only_the_coarsest()
    {
        // Levels run from finest to coarsest, and each has its renderer on a child of its own, so
        // a dropped level shows as a missing child name.
        LODGroup Tree(Transform parent)
        {
            var group = new SceneObject("Tree").AddComponent<LODGroup>();
            group.Transform.SetParent(parent);
            var near = new SceneObject("Near").AddComponent<MeshRenderer>();
            var mid = new SceneObject("Mid").AddComponent<MeshRenderer>();
            var far = new SceneObject("Far").AddComponent<MeshRenderer>();
            foreach (var r in new[] { near, mid, far })
            {
                r.Transform.SetParent(group.Transform);
            }

            group.Lods = [new LOD(0.5f, [near]), new LOD(0.2f, [mid]), new LOD(0.05f, [far])];
            return group;
        }

        var (level, low, _, _) = Level();
        var tree = Tree(low.Transform);
        level.DisposeAllLODGroup(EDeviceLevel.Zhong);
        Assert.Equal(2, tree.LodCount);
        Assert.Null(tree.Transform.Find("Near"));

        // This runs on the group already cut to Mid and Far, and leaves Far alone. The tree is
        // looked up by name again because what now stands under the low root has no LODGroup.
        level.DisposeAllLODGroup(EDeviceLevel.Di);
        var replaced = low.Transform.Find("Tree")!;
        Assert.Null(replaced.Owner.GetComponent<LODGroup>());
        Assert.Equal(["Far"], replaced.Children.Select(c => c.Name));
    }

    private static (NodeLevelInfo Level, SceneObject Low, SceneObject Mid, SceneObject High) Level()
    {
        var root = new SceneObject("NodeLevelInfo");
        var level = root.AddComponent<NodeLevelInfo>();
        SceneObject Child(string name)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(root.Transform);
            return obj;
        }

        level.low_root = Child("low_root");
        level.mid_root = Child("mid_root");
        level.high_root = Child("high_root");
        return (level, level.low_root, level.mid_root, level.high_root);
    }
}
