/*
 * Exercises the scene object tree: placement under a parent, sibling order, active state, path and
 * component lookups, and layers and tags. Tests build small trees from new SceneObjects, change
 * them through Transform or SceneObject calls, and read the result back from both the parent's and
 * the child's side. xUnit makes a new instance of the class for each test case, so each one gets
 * its own EngineWorld and disposes it at the end. The Child helper builds parented objects, and
 * the empty component types at the bottom exist to be told apart by type.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Scenes;

/// <summary>
/// Classes in one xUnit collection don't run in parallel. That matters here because the scene and
/// the layer table are reached through static members.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class HierarchyTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// test layer names are put in place.
    /// </summary>
    public HierarchyTests() => TestLayers.Configure();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalPlacement(bool worldStays)
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathematics.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);

        // With worldStays the child keeps its world position and its local one is recomputed;
        // without it the local position stays and the world one moves.
        child.Transform.SetParent(parent.Transform, worldStays);

        // For false, (1, 2, 3) is scaled to (2, 4, 6), turned 90 degrees about Y to (6, 4, -2) and
        // shifted by the parent to (16, 4, -2).
        var expected = worldStays ? new Vector3(1, 2, 3) : parent.Transform.TransformPoint(new Vector3(1, 2, 3));
        Assert.True(Mathematics.Approximately(expected, child.Transform.Position), $"{child.Transform.Position}");
        Assert.True(Mathematics.Approximately(child.Transform.Position, parent.Transform.TransformPoint(child.Transform.LocalPosition)));
        Assert.True(Mathematics.Approximately(child.Transform.LocalPosition, parent.Transform.InverseTransformPoint(child.Transform.Position)));
        Assert.Same(parent.Transform, child.Transform.Parent);
        // Parenting must also take the child out of the scene's root list, or it would be held in
        // two places.
        Assert.DoesNotContain(child, Engine.Scene.Roots);
    }

    [Fact]
    public void WorldValuesFollowAMovedAncestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        c.Transform.LocalPosition = Vector3.UnitZ;
        // Exact equality is fine while both ancestors are still at identity; after the rotation
        // below only approximate comparison works.
        Assert.Equal(Vector3.UnitZ, c.Transform.Position);

        a.Transform.Rotation = Mathematics.Euler(0, 90, 0);
        a.Transform.Position = new Vector3(0, 5, 0);

        // The turn carries local Z onto world X, giving (1, 0, 0), and the move of the root adds 5
        // in Y. Neither b nor c was touched, so the change has to reach two levels down.
        Assert.True(Mathematics.Approximately(new Vector3(1, 5, 0), c.Transform.Position));
        Assert.True(Mathematics.Approximately(Vector3.UnitX, c.Transform.Forward));
    }

    [Fact]
    public void DegenerateRotationsAndScalesStayFinite()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        // A default Quaternion is all zeros and is no rotation, so the transform has to read back
        // as identity.
        child.Transform.LocalRotation = default;
        // A zero scale has no inverse. Mapping a world point into this parent must yield zero
        // instead of dividing into infinity or NaN, and the same holds when a child's world
        // position is set.
        parent.Transform.LocalScale = Vector3.Zero;

        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, parent.Transform.InverseTransformPoint(new Vector3(3, 4, 5)));
        child.Transform.Position = new Vector3(1, 1, 1);
        Assert.True(float.IsFinite(child.Transform.LocalPosition.X));
    }

    [Fact]
    public void CyclesAndDestroyedParentsAreRefused()
    {
        // A refused SetParent logs and leaves the tree alone rather than throwing, so the log
        // lines are the evidence.
        using var refused = Logs.Expect("it is destroyed or a descendant");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        a.Transform.SetParent(b.Transform);
        a.Transform.SetParent(a.Transform);
        Assert.Null(a.Transform.Parent);
        // Cutting each line at its first colon leaves the part with the names, which shows both
        // refusals in call order.
        Assert.Equal(["Cannot parent \"a\" under \"b\"", "Cannot parent \"a\" under \"a\""], refused.Lines.Select(static l => l[..l.IndexOf(':', StringComparison.Ordinal)]));
    }

    [Fact]
    public void FindWalksPathsAndSiblingOrderIsKept()
    {
        var root = new SceneObject("UI");
        var panel = Child(root, "Panel");
        var hidden = Child(panel, "Button");
        hidden.SetActive(false);
        var first = Child(root, "First");
        // First was added after Panel, so this moves it to index 0 and pushes Panel to index 1, as
        // checked below.
        first.Transform.SetAsFirstSibling();

        // Transform.Find goes down by path and still reaches the inactive Button, unlike
        // SceneObject.Find further down.
        Assert.Same(hidden.Transform, root.Transform.Find("Panel/Button"));
        Assert.Null(root.Transform.Find("Panel/Missing"));
        Assert.Same(first.Transform, root.Transform.GetChild(0));
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Equal(1, panel.Transform.GetSiblingIndex());

        // Scene lookups only see active objects; paths can be anchored at the roots.
        Assert.Same(panel, SceneObject.Find("Panel"));
        Assert.Same(panel, SceneObject.Find("UI/Panel"));
        Assert.Same(panel, SceneObject.Find("/UI/Panel"));
        // The leading slash anchors the path at a root, and Panel is only a child of UI.
        Assert.Null(SceneObject.Find("/Panel"));
        Assert.Null(SceneObject.Find("Button"));
        Assert.Null(SceneObject.Find("UI/Panel/Button"));
        Assert.Null(SceneObject.Find(""));
    }

    [Fact]
    public void Sibling_indexes_stay_right_while_siblings_move_leave_and_come_back()
    {
        // Every child asks each step, as head bars keeping their draw order do, while others move past it, leave for
        // another parent, come back at the end or are destroyed.
        var root = new SceneObject("root");
        var elsewhere = new SceneObject("elsewhere");
        var children = Enumerable.Range(0, 12).Select(i => Child(root, "c" + i)).ToList();
        // The fixed seed repeats the same sequence of moves, so a failing step can be reproduced.
        var random = new System.Random(7);
        for (int step = 0; step < 400; step++)
        {
            var pick = children[random.Next(children.Count)].Transform;
            switch (random.Next(4))
            {
                case 0 or 1:
                    // The upper bound is exclusive, so with 12 children this yields -1 to 12 while
                    // valid indexes are 0 to 11. One step too far on either side must be
                    // tolerated.
                    pick.SetSiblingIndex(random.Next(-1, root.Transform.ChildCount + 1));
                    break;
                case 2:
                    pick.SetParent(ReferenceEquals(pick.Parent, root.Transform) ? elsewhere.Transform : root.Transform);
                    break;
                default:
                    // Reached on a quarter of the steps and then passed one time in eight, so
                    // about one step in 32 destroys a child. The count check keeps at least four
                    // alive.
                    if (children.Count > 4 && random.Next(8) == 0)
                    {
                        // The list must drop the object as well, or a later step could pick a
                        // destroyed transform.
                        children.Remove(pick.Owner);
                        SceneObject.DestroyImmediate(pick.Owner);
                    }

                    break;
            }

            // Both parents are checked after each step, since a move between them shifts the
            // indexes in the one left behind and in the one joined.
            foreach (var parent in new[] { root.Transform, elsewhere.Transform })
            {
                for (int i = 0; i < parent.ChildCount; i++)
                {
                    Assert.Equal(i, parent.GetChild(i).GetSiblingIndex());
                }
            }
        }
    }

    [Fact]
    public void ActiveStateFollowsTheHierarchy()
    {
        var root = new SceneObject("root");
        var mid = Child(root, "mid");
        var leaf = Child(mid, "leaf");
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // Only the inherited state changed; the leaf's own flag is kept, which lets it come back
        // without being set again.
        Assert.True(leaf.ActiveSelf);

        root.SetActive(false);
        mid.SetActive(true);
        // The middle object is on again, but one inactive ancestor is enough to keep the leaf
        // inactive.
        Assert.False(leaf.ActiveInHierarchy);

        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        var outsider = new SceneObject("outsider");
        outsider.SetActive(false);
        // The leaf's own flag is still true here, so joining an inactive parent alone must switch
        // it off.
        leaf.Transform.SetParent(outsider.Transform);
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void ComponentLookupsRespectInactiveObjects()
    {
        var root = new SceneObject("root");
        var child = Child(root, "child");
        var grandchild = Child(child, "grandchild");
        var deep = grandchild.AddComponent<Marker>();
        var top = root.AddComponent<Marker>();
        // This makes the grandchild inactive through its parent, so deep is hidden from lookups
        // unless includeInactive is given.
        child.SetActive(false);

        Assert.Same(top, root.GetComponentInChildren<Marker>());
        Assert.Equal([top], root.GetComponentsInChildren<Marker>());
        Assert.Equal([top, deep], root.GetComponentsInChildren<Marker>(includeInactive: true));
        // The search starts on the grandchild itself, passes over deep because that object is
        // inactive, and climbs to the marker on the root.
        Assert.Same(top, grandchild.GetComponentInParent<Marker>());
        Assert.Same(deep, grandchild.GetComponentInParent<Marker>(includeInactive: true));
        // A lookup by the base type returns the transform ahead of the marker added later.
        Assert.IsType<Transform>(grandchild.GetComponent<Component>());
        Assert.Same(grandchild.Transform, grandchild.GetComponent<Transform>());
    }

    [Fact]
    public void ExactLookupsSkipSubclassesAndDestroyedComponents()
    {
        var o = new SceneObject("o");
        var derived = o.AddComponent<DerivedMarker>();
        var plain = o.AddComponent<BaseMarker>();

        // The derived component was added first and a normal lookup accepts subclasses, so it wins
        // over the plain one.
        Assert.Same(derived, o.GetComponent<BaseMarker>());
        Assert.Same(plain, o.GetExactComponent(typeof(BaseMarker)));
        Assert.Same(derived, o.GetExactComponent(typeof(DerivedMarker)));
        Assert.Null(o.GetExactComponent(typeof(Component)));

        SceneObject.DestroyImmediate(plain);
        // The derived component is still attached, but an exact lookup must not fall back to it.
        Assert.Null(o.GetExactComponent(typeof(BaseMarker)));
    }

    [Fact]
    public void AddingATransformTypeReplacesThePlainTransform()
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var kid = Child(o, "kid");
        // Kept so that the replaced transform can be checked after o.Transform points to the new
        // one.
        var old = o.Transform;

        // The new transform must take over local position, parent, place among siblings and
        // children, since other objects hold links to each of these.
        var rect = o.AddComponent<RectLike>();

        Assert.Same(rect, o.Transform);
        Assert.Equal(new Vector3(1, 2, 3), rect.LocalPosition);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, kid.Transform.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        Assert.False(old.IsAlive());
        // Adding the same transform type again returns the existing one, so references to it stay
        // valid.
        Assert.Same(rect, o.AddComponent<RectLike>());
    }

    [Fact]
    public void LayersTagsAndMasks()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Assert.Equal("Terrain", Layers.LayerToName(Layers.NameToLayer("Terrain")));
        // An unknown name has index -1, and in C# 1 << -1 sets bit 31. The mask must therefore
        // skip such names instead of shifting by them.
        int mask = Layers.Mask("Terrain", "Building", "NoSuchLayer");
        Assert.Equal((1 << Layers.NameToLayer("Terrain")) | (1 << Layers.NameToLayer("Building")), mask);
        Assert.Equal(0, Layers.Mask());

        var o = new SceneObject("o");
        Assert.Equal("Untagged", o.Tag);
        o.Tag = "Player";
        o.Layer = Layers.NameToLayer("User");
        using (Logs.Expect("Layer 40 of \"o\" is outside 0..31"))
        {
            // An index outside 0 to 31 is logged and ignored, so the layer set just before
            // remains.
            o.Layer = 40;
        }

        Assert.Equal(Layers.NameToLayer("User"), o.Layer);
        Assert.Same(o, SceneObject.FindWithTag("Player"));
    }

    /// <summary>
    /// Passes false for worldStays, so the new object keeps its local values and sits at the
    /// parent's origin.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Left unsealed because DerivedMarker inherits from it to tell exact lookups from normal ones.
    /// </summary>
    private class BaseMarker : Component
    {
    }

    private sealed class DerivedMarker : BaseMarker
    {
    }

    private sealed class RectLike : Transform
    {
    }
}
