/*
 * Checks how ComponentPoolManager hands out, parks and destroys components. An empty pool clones a
 * hidden template, and a returned component becomes available after the manager's next DoUpdate,
 * which the tests call themselves. The scene tree is examined too, since each pool keeps its
 * objects under its own node below Pool_Root.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

public sealed class PooledProbe : Component
{
}

public sealed class OtherProbe : Component
{
}

[Collection(TestWorld.Collection)]
public sealed class ComponentPoolTests : CoreFixture
{
    private static ComponentPoolManager Pools => ComponentPoolManager.GetInstance();

    [Fact]
    public void AnEmptyPoolClonesItsHiddenTemplate()
    {
        var made = Pools.GetPooledComponent<PooledProbe>();

        Assert.NotNull(made);
        Assert.Equal("PooledProbe", made.Owner.Name);
        var poolRoot = SceneObject.Find("PooledProbe_Pool")!;
        Assert.Equal("Pool_Root", poolRoot.Transform.Parent!.Owner.Name);
        Assert.False(poolRoot.Transform.Find("PooledProbe_t")!.Owner.ActiveSelf);
    }

    [Fact]
    public void AReturnedComponentIsStrippedParkedAndReusableAfterTheNextTick()
    {
        var obj = new SceneObject("Anything");
        var probe = obj.AddComponent<PooledProbe>();
        obj.AddComponent<OtherProbe>();

        Pools.AddToCache(probe);
        // Before the tick the returned probe is not yet on offer, so this take must yield another
        // object.
        Assert.NotSame(probe, Pools.GetPooledComponent<PooledProbe>());
        Pools.AddToCache(probe);
        Pools.DoUpdate(0f);

        // The taken object keeps its pool name, its pool parent and its inactive state; the take
        // does not switch it on.
        Assert.Same(probe, Pools.GetPooledComponent<PooledProbe>());
        Assert.Null(obj.GetComponent<OtherProbe>());
        Assert.False(obj.ActiveSelf);
        Assert.Equal("PooledProbe", obj.Name);
        Assert.Equal("PooledProbe_Pool", obj.Transform.Parent!.Owner.Name);
    }

    [Fact]
    public void PastTheCapAReturnedComponentIsDestroyed()
    {
        // With a cap of N, indexes run from 0 to N + 1: the probe at N survives and the one at N +
        // 1 is destroyed.
        var parked = Enumerable.Range(0, ComponentPoolManager.s_MaxComponentCacheCount + 2)
            .Select(i => new SceneObject("p" + i).AddComponent<PooledProbe>())
            .ToList();
        foreach (var probe in parked)
        {
            Pools.AddToCache(probe);
            Pools.DoUpdate(0f);
        }

        Assert.False(parked[^1].IsAlive());
        Assert.True(parked[^2].IsAlive());
    }

    [Fact]
    public void ClearingAPoolDestroysItAndALaterTakeStartsAfresh()
    {
        // No OtherProbe pool exists yet, and clearing it must pass quietly.
        Pools.ClearComponentPool<OtherProbe>();
        var first = Pools.GetPooledComponent<PooledProbe>()!;
        Pools.AddToCache(first);
        Pools.DoUpdate(0f);
        Pools.ClearComponentPool<PooledProbe>();

        Assert.Null(SceneObject.Find("PooledProbe_Pool"));
        Assert.False(first.IsAlive());
        var fresh = Pools.GetPooledComponent<PooledProbe>();
        Assert.NotNull(fresh);
        Assert.NotSame(first, fresh);
    }
}
