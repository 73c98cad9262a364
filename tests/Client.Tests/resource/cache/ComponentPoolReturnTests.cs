/*
 * Checks how ComponentPoolManager takes instances back: AddToCache only queues one, and it counts
 * as parked and can be handed out by GetPooledComponent after the next DoUpdate. The tests call
 * DoUpdate by hand, so where the call stands decides which returns share a frame. Pools is a
 * singleton, so each test builds a TestWorld and disposes it afterwards.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Resource.Caches;

/// <summary>
/// The pool's root and template are named after this type, so renaming it breaks the
/// "PooledThing_Pool" and "PooledThing_t" strings below.
/// </summary>
public sealed class PooledThing : Component
{
}

public sealed class UserExtra : Component
{
}

[Collection(TestWorld.Collection)]
public sealed class ComponentPoolReturnTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private static ComponentPoolManager Pools => ComponentPoolManager.GetInstance();

    private static PooledThing[] Make(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new SceneObject("user" + i).AddComponent<PooledThing>())];

    private static int Parked => Pools.FindPool(typeof(PooledThing))?.cachedCount ?? 0;

    /// <summary>
    /// A return is accepted while at most 20 are parked: the 21st sees 20 and stays, the 22nd sees
    /// 21 and its owner is destroyed.
    /// </summary>
    [Fact]
    public void TwentyParkedAcceptOneMoreAndTheNextIsDestroyed()
    {
        var things = Make(22);
        foreach (var thing in things)
        {
            Pools.AddToCache(thing);
            Pools.DoUpdate(0f);
        }

        Assert.Equal(21, Parked);
        Assert.True(things[20].IsAlive());
        Assert.True(things[21].Owner.IsDestroyed);
    }

    /// <summary>
    /// Only parked instances count towards the limit, so with no update between the returns each of
    /// the 25 sees zero parked.
    /// </summary>
    [Fact]
    public void ReturnsOfOneFrameAreNotCountedAgainstTheLimit()
    {
        var things = Make(25);
        foreach (var thing in things)
        {
            Pools.AddToCache(thing);
        }

        Pools.DoUpdate(0f);

        Assert.Equal(25, Parked);
        Assert.All(things, t => Assert.True(t.IsAlive()));
    }

    [Fact]
    public void AReturnedInstanceIsStrippedAndOnlyHandedOutAfterTheNextUpdate()
    {
        var thing = Make(1)[0];
        thing.Owner.AddComponent<UserExtra>();
        thing.Owner.SetActive(true);

        Pools.AddToCache(thing);
        // A second return in the same frame must not park the instance twice, or two callers would
        // share it.
        Pools.AddToCache(thing);
        var sameFrame = Pools.GetPooledComponent<PooledThing>()!;
        Pools.DoUpdate(0f);

        Assert.NotSame(thing, sameFrame);
        Assert.Equal(1, Parked);
        var taken = Pools.GetPooledComponent<PooledThing>()!;
        Assert.Same(thing, taken);
        Assert.Null(taken.Owner.GetComponent<UserExtra>());
        Assert.False(taken.Owner.ActiveSelf);
        Assert.Equal("PooledThing", taken.Owner.Name);
        Assert.NotSame(thing, Pools.GetPooledComponent<PooledThing>());
    }

    [Fact]
    public void ADestroyedPooledObjectIsNeverHandedOut()
    {
        var things = Make(3);
        foreach (var thing in things)
        {
            Pools.AddToCache(thing);
        }

        Pools.DoUpdate(0f);
        // The first case loses its whole owner, the next only its component; the pool has to pass
        // over both and serve the third.
        SceneObject.DestroyImmediate(things[0].Owner);
        SceneObject.DestroyImmediate(things[1]);
        Pools.AddToCache(things[0]);

        Assert.Same(things[2], Pools.GetPooledComponent<PooledThing>());
        var fresh = Pools.GetPooledComponent<PooledThing>()!;
        Assert.True(fresh.IsAlive());
        Assert.DoesNotContain(fresh, things);
    }

    [Fact]
    public void AClearedPoolStartsAgainWithANewRootAndTemplate()
    {
        var first = Pools.GetPooledComponent<PooledThing>()!;
        Assert.Equal("PooledThing_t", SceneObject.Find("PooledThing_Pool")!.Transform.Find("PooledThing_t")!.Owner.Name);
        var waiting = Make(1)[0];
        Pools.AddToCache(waiting);

        // The waiting instance is queued but not yet parked here, so it is the update after the
        // clear that must destroy it.
        Pools.ClearComponentPool<PooledThing>();
        Pools.DoUpdate(0f);

        Assert.True(waiting.IsDestroyed);
        Assert.Null(SceneObject.Find("PooledThing_Pool"));
        Assert.NotSame(first, Pools.GetPooledComponent<PooledThing>());
        Assert.NotNull(SceneObject.Find("PooledThing_Pool"));
    }
}
