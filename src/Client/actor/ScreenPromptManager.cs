using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// The battle view's prompts: the screen-effect player the scripts show full-screen prompts through, and the
/// local player's combo counter, which drops to 0 when no hit comes within the reset time. Each change of the
/// count reaches the scripts once, in the frame after it.
/// </summary>
public class ScreenPromptManager : Singleton<ScreenPromptManager>
{
    private int m_AttackCount;
    private int m_OldAttackCount;
    private float m_AttackResetTime = 3f;
    private float m_NextAttackResetTime;
    private SceneFxManager? m_SceneFxManager;

    public int attackCount => m_AttackCount;

    internal float attackResetTime => m_AttackResetTime;

    public override void OnInit()
    {
        m_SceneFxManager = new SceneFxManager();
        m_AttackResetTime = SettingMgr.GetInstance().common?.attack_reset_time ?? 5f;
    }

    public void PlaySceneFx(string? fxStr, int entityID, bool needQueue) => m_SceneFxManager?.PlaySceneFx(fxStr, entityID, needQueue);

    public void AddAttackCount(int num)
    {
        m_AttackCount += num;
        m_NextAttackResetTime = Time.GameTime + m_AttackResetTime;
    }

    public int GetAttackCount() => m_AttackCount;

    public void ClearAttackCount() => m_AttackCount = 0;

    public override void OnUpdate(float deltaTime)
    {
        m_SceneFxManager?.Update();
        if (m_AttackCount > 0 && Time.GameTime > m_NextAttackResetTime)
        {
            m_AttackCount = 0;
        }

        if (m_AttackCount != m_OldAttackCount)
        {
            m_OldAttackCount = m_AttackCount;
            ClientEventManager.PushEventToLua(ClientEventID.CE_ScreenMultiAttack, true, 0, m_AttackCount);
        }
    }

    public override void OnReConnect() => Clear();

    public override void Clear() => m_AttackCount = 0;
}
