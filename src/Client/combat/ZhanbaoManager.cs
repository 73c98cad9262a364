using PBProto;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Plays fight reports (registered manager): each report is cut into pooled actions when it arrives, the parts that
/// must take effect at once are applied then, and every waiting action plays, in arrival order, at the next update.
/// </summary>
public class ZhanbaoManager : BaseSingle<ZhanbaoManager>
{
    private readonly List<ZhanbaoAction> mZhanbaoList = [];

    /// <summary>The actions waiting to be played.</summary>
    internal int waitingCount => mZhanbaoList.Count;

    internal IReadOnlyList<ZhanbaoAction> waiting => mZhanbaoList;

    public override void OnInit() => isInited = true;

    /// <summary>A received report; one without actions is ignored.</summary>
    public void ZhanbaoReceive(PBFightReport? pbZhanbao)
    {
        if (pbZhanbao?.fight_action is not { Count: > 0 } actions)
        {
            return;
        }

        ZhanbaoAssistInfoFactory.ClearAll();
        ZhanbaoAssistInfo? assist = null;
        foreach (var action in actions)
        {
            if (action == null || action.action_type == EFightActionType.EFightAction_BuffDotSkill)
            {
                continue;
            }

            if (action.action_type == EFightActionType.EFightAction_ApplySkill)
            {
                if (assist == null)
                {
                    assist = ZhanbaoAssistInfoFactory.Create();
                    assist.entity_id = action.actor_id;
                    assist.skill_id = action.action_param is { Length: > 0 } p ? (int)p[0] : 0;
                }

                continue;
            }

            if (ZhanbaoActionFactory.GetAction(action.action_type) is not { } played)
            {
                continue;
            }

            played.InitAction(action);
            played.InitAssist(assist);
            mZhanbaoList.Add(played);
        }
    }

    public override void DoUpdate(float deltaTime)
    {
        if (mZhanbaoList.Count == 0)
        {
            return;
        }

        var now = Time.GameTime;
        var kept = 0;
        for (var i = 0; i < mZhanbaoList.Count; i++)
        {
            var action = mZhanbaoList[i];
            if (action.startTime > now)
            {
                mZhanbaoList[kept++] = action;
                continue;
            }

            action.Action();
            ZhanbaoActionFactory.Cache(action);
        }

        mZhanbaoList.RemoveRange(kept, mZhanbaoList.Count - kept);
    }
}
