using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Tweening;

/// <summary>Stepping tweens allocates nothing: they are walked by index and the dead ones swept in place.</summary>
[Collection(EngineWorld.Collection)]
public sealed class TweenAllocationTests : IDisposable
{
    private readonly EngineWorld m_world = new EngineWorld();
    private float m_value;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void SteppingLoopingAndKeptTweensAllocatesNothing()
    {
        long empty = Allocations.Total(Allocations.EmptyFrame);
        var mover = new SceneObject("mover").Transform;
        for (int i = 0; i < 20; i++)
        {
            // Every kind of pass: the frame's time, unscaled time, and after LateUpdate; one-way and back-and-forth loops.
            Tween.To(() => m_value, v => m_value = v, 10f, 0.5f + (i * 0.05f)).SetLoops(-1, i % 2 == 0 ? LoopType.Yoyo : LoopType.Restart)
                .SetUpdate(i % 3 == 0 ? TweenUpdate.Late : TweenUpdate.Normal, independent: i % 4 == 0).SetEase((Ease)(i % 30));
            mover.TweenPosition(new Vector3(i, 0f, 1f), 0.7f).SetLoops(-1, LoopType.Yoyo);
        }

        // A kept tween restarted whenever it completes, as the forced moves reuse theirs.
        Tweener<float>? kept = null;
        kept = Tween.Float(0f, 1f, 0.2f, v => m_value = v).SetAutoKill(false).OnComplete(() => kept!.Restart());

        Allocations.AssertNone("stepping 41 tweens", Allocations.EmptyFrame, empty);
        Assert.Equal(41, Tweens.Count);
    }
}
