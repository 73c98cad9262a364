using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// Flight. Until flight is built only the fly config ("fly_config") and the values characters read from it exist.
/// </summary>
public class FlyManager : Singleton<FlyManager>
{
    public const string FlyConfigName = "fly_config";

    private CfgFlyConfig? m_FlyConfig;

    /// <summary>The fly config, read once it exists; none without it.</summary>
    public CfgFlyConfig? FlyConfig => m_FlyConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgFlyConfig>(FlyConfigName);

    public int FlySkillCDId => FlyConfig?.cd_id ?? 0;

    public float FlySkillCDTime => FlyConfig?.cd_time ?? 0f;

    /// <summary>The turning time during a fly-skill dash; the ordinary 0.2 s without the config.</summary>
    public float FlySkillRotation => FlyConfig?.rotation_time ?? BaseEntity.C_ROTATION_TIME;

    /// <summary>The scene is a flying dungeon (the server's notice says so).</summary>
    public bool isFlyDungeon { get; private set; }

    public void OnFlyDungeonStateChange(bool isOpen) => isFlyDungeon = isOpen;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
