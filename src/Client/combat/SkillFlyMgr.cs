using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>The projectiles in flight: each starts after its delay, moves every frame and goes back to the pool once it arrived.</summary>
public class SkillFlyMgr : Singleton<SkillFlyMgr>
{
    private readonly List<SkillFly> mFlyList = [];
    private Queue<SkillFly> mCaches = new();

    internal IReadOnlyList<SkillFly> flights => mFlyList;

    internal int idleCount => mCaches.Count;

    public override void OnInit()
    {
    }

    /// <summary>A projectile from the caster to a target in view that is not a placeholder.</summary>
    public void Add(int srcEntityID, int targetID, ConfFlyAnimationFxSet? confFlyAnimation, float delayTime)
    {
        if (EntityManager.GetInstance().GetEntity(targetID) is { isUseFake: false })
        {
            var fly = GetFlyData();
            fly.FlyDataInit(srcEntityID, targetID, confFlyAnimation, delayTime);
            mFlyList.Add(fly);
        }
    }

    public SkillFly GetFlyData() => mCaches.Count > 0 ? mCaches.Dequeue() : new SkillFly();

    public override void OnUpdate(float deltaTime)
    {
        var now = Time.GameTime;
        for (var i = 0; i < mFlyList.Count;)
        {
            var fly = mFlyList[i];
            if (!fly.started && now > fly.begin_time)
            {
                fly.Begin();
            }

            if (fly.end)
            {
                fly.Stop();
                mFlyList.RemoveAt(i);
                mCaches.Enqueue(fly);
                continue;
            }

            if (fly.started)
            {
                fly.Flying(0f);
            }

            i++;
        }
    }

    public override void OnReConnect() => mCaches.Clear();

    /// <summary>The idle pool is emptied, not dropped, so projectiles launched later still fly.</summary>
    public override void Clear() => mCaches = new Queue<SkillFly>();
}
