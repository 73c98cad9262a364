namespace Tovrin.Common;

/// <summary>Registered manager whose tick drives the pooled clock actions.</summary>
public class LogicMgr : BaseSingle<LogicMgr>
{
    public override void OnInit()
    {
        Portal.PortalManager.GetInstance().OnInit();
        isInited = true;
    }

    public override void DoUpdate(float deltaTime)
    {
        base.DoUpdate(deltaTime);
        J8ClockMgr.GetInstance().DoUpdate(deltaTime);
    }
}
