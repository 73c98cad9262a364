/*
 * Checks child lookup, component helpers, layers and destruction in ObjectCommonUtils, together
 * with LayerUtils and CustomCurve. Each test runs in a fresh TestWorld and builds small object
 * trees with Tree, whose tags tell apart objects of the same name. Destroyed children leave their
 * parent at once but count as destroyed only after HeadlessHost.Step has run, so the order of
 * those checks matters.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Core.Utilities;

[Collection(TestWorld.Collection)]
public sealed class ObjectUtilsTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void GetChild_tries_direct_children_then_each_subtree_in_order_and_paths_only_as_paths()
    {
        // root ─ a ─ x ─ target(1)
        //      └ b ─ target(2)
        var root = Tree("root", Tree("a", Tree("x", Tree("target", null, "1"))), Tree("b", Tree("target", null, "2")));

        Assert.Same(root, ObjectCommonUtils.GetChild(root, "", false));
        // The last argument decides whether the root's own name may match. With false the same
        // lookup gives null further down.
        Assert.Same(root, ObjectCommonUtils.GetChild(root, "root", true));
        // Neither target is a direct child of root, so a's subtree is searched to the bottom
        // before b's. The deeper "1" therefore wins over the shallower "2".
        Assert.Equal("1", ObjectCommonUtils.GetChild(root, "target", false)!.Tag);
        Assert.Equal("2", ObjectCommonUtils.GetChild(root, "b/target", false)!.Tag);
        // A name with a slash is followed step by step with no search below. The target sits under
        // a/x, so a/target does not exist.
        Assert.Null(ObjectCommonUtils.GetChild(root, "a/target", false));
        Assert.Null(ObjectCommonUtils.GetChild(root, "root", false));
        Assert.Null(ObjectCommonUtils.GetChild(null, "x", false));
        Assert.Equal("x", ObjectCommonUtils.GetTransChild(root.Transform, "a/x")!.Owner.Name);
    }

    [Fact]
    public void Component_helpers_work_on_named_children_or_the_object_itself()
    {
        var root = Tree("root", Tree("child"));

        // An empty child name is refused here, while GetChildComponentOrAdd on the next line takes
        // it to mean the object itself.
        Assert.Null(ObjectCommonUtils.AddChildComponent<SetTransform>(root, ""));
        var own = ObjectCommonUtils.GetChildComponentOrAdd<SetTransform>(root, "");
        Assert.Same(root, own!.Owner);
        var added = ObjectCommonUtils.AddChildComponent<SetTransform>(root, "child");
        Assert.Equal("child", added!.Owner.Name);
        Assert.Same(added, ObjectCommonUtils.GetChildComponent<SetTransform>(root, "child"));
        // The component already exists, so the helper must return that instance and not add a
        // second one.
        Assert.Same(added, ObjectCommonUtils.GetComponentOrAdd<SetTransform>(added.Owner));
        Assert.Single(ObjectCommonUtils.GetChildComponents<SetTransform>(root, "child")!);
        Assert.Null(ObjectCommonUtils.GetChildComponent<SetTransform>(root, "missing"));

        added.pos = new Vector3(1, 2, 3);
        // ResetAction copies the stored pos into the local position.
        added.ResetAction();
        Assert.Equal(new Vector3(1, 2, 3), added.Transform.LocalPosition);
    }

    [Fact]
    public void Layers_ancestry_and_destroying_children()
    {
        var hidden = Tree("hidden", Tree("leaf"));
        var root = Tree("root", hidden);
        // Deactivated before the layer change, so the recursive call and the lookup of "leaf" both
        // have to go through inactive objects.
        hidden.SetActive(false);

        ObjectCommonUtils.SetObjLayer(root.Transform, 9, true);
        Assert.Equal(9, ObjectCommonUtils.GetChild(root, "leaf", false)!.Layer);
        ObjectCommonUtils.SetObjLayer(root, 3, false);
        // Without recursion only root changes to 3, and hidden keeps the 9 from the call before.
        Assert.Equal((3, 9), (root.Layer, hidden.Layer));

        var leaf = ObjectCommonUtils.GetChild(root, "leaf", false)!.Transform;
        // Any depth counts, since leaf is a grandchild of root, but an object is not its own
        // child.
        Assert.True(ObjectCommonUtils.IsChild(leaf, root.Transform));
        Assert.False(ObjectCommonUtils.IsChild(root.Transform, root.Transform));
        Assert.False(ObjectCommonUtils.IsChild(root.Transform, leaf));

        ObjectCommonUtils.DestoryChildren(root);
        Assert.Equal(0, root.Transform.ChildCount);
        // Advances the host so that the pending destruction takes effect.
        HeadlessHost.Step();
        Assert.True(hidden.IsDestroyed && leaf.Owner.IsDestroyed);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void Layer_lookups_and_masks_skip_missing_layers()
    {
        Assert.Equal(Layers.NameToLayer("PointToObject_Refl"), LayerUtils.Ref_PointToObjectLayer);
        // PlayerLayer is looked up under the name "SPC", so renaming that layer in the project
        // would break it.
        Assert.Equal(Layers.NameToLayer("SPC"), LayerUtils.PlayerLayer);
        Assert.Equal(Layers.NameToLayer("UIScene"), LayerUtils.UIScenetLayer);
        Assert.Equal(NavMeshAreas.GetAreaFromName("Not Walkable"), LayerUtils.AreaNotWalkable);
        Assert.NotEqual(-1, LayerUtils.AreaFly);

        // A name the project lacks would shift into bit 31 through (-1 AND 31); the mask leaves it out.
        Assert.Equal(0, LayerUtils.ToMask(-1));
        // Terrain and building supply bits 8 and 9, giving 256 + 512 = 768. The missing layer -1
        // and the out-of-range 40 must add no further bits.
        Assert.Equal((1 << 8) | (1 << 9), LayerUtils.ToMask(LayerUtils.TerrainLayer, -1, LayerUtils.BuildingLayer, 40));
    }

    [Fact]
    public void Custom_curves_pair_keys_and_curves()
    {
        // Starts with a null list, which counts as empty and which the first AddCurveInfo has to
        // replace.
        var curves = new CustomCurve { mCurveList = null };
        Assert.Equal(0, curves.curveCount);
        var a = AnimationCurve.Linear(0, 0, 1, 2);
        curves.AddCurveInfo("a", a);
        // The key "a" is taken, so this curve is dropped and the first one stays. Null is a usable
        // key, which brings the count to 2.
        curves.AddCurveInfo("a", AnimationCurve.Linear(0, 0, 1, 5));
        curves.AddCurveInfo(null, AnimationCurve.Linear(0, 1, 1, 1));

        Assert.Equal(2, curves.curveCount);
        Assert.Same(a, curves.GetCurveByKey("a"));
        Assert.Equal(1, curves.GetIndexByKey(null));
        Assert.Null(curves.GetCurveByKey("b"));
        // Halfway along the line from 0 to 2 the value is 1. The rejected curve would have given
        // 2.5.
        Assert.Equal(1f, curves.GetCurveByKey("a")!.Evaluate(0.5f), 4);
        curves.SetKeyAtIndex(1, "b");
        // An index past the end is ignored here and in RemoveAt(7), without an exception.
        curves.SetKeyAtIndex(5, "z");
        Assert.Equal("b", curves.GetKeyByIndex(1));
        // Removing the first pair moves "b" from index 1 to index 0, with key and curve staying
        // together.
        curves.RemoveAt(0);
        curves.RemoveAt(7);
        Assert.Equal(("b", 1), (curves.GetKeyByIndex(0), curves.curveCount));
    }

    /// <summary>
    /// Calls such as Tree("target", null, "1") bind to the overload below, because a string cannot
    /// be one of the children.
    /// </summary>
    private static SceneObject Tree(string name, params SceneObject?[] children) => Tree(name, children, null);

    private static SceneObject Tree(string name, SceneObject?[]? children, string? tag)
    {
        var obj = new SceneObject(name);
        if (tag != null)
        {
            obj.Tag = tag;
        }

        foreach (var child in children ?? [])
        {
            // Passing false keeps the child's local pose when it is attached.
            child?.Transform.SetParent(obj.Transform, false);
        }

        return obj;
    }
}
