using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>The zhanhun 3D scene's settings, from the named config "zhanhun_config" (loaded once it exists).</summary>
public class ZhanhunSceneManager : Singleton<ZhanhunSceneManager>
{
    private CfgZhanhunConfig? m_ZhanhunConfig;

    /// <summary>The config, loaded by name on first use and kept; a missing one is asked for again next time.</summary>
    public CfgZhanhunConfig? ZhanhunConfig => m_ZhanhunConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgZhanhunConfig>("zhanhun_config");

    /// <summary>The first camera entry of the UI-scene camera row the config names; none when anything is missing.</summary>
    public CfgUISceneCameraInfo? GetInstanceCameraParams()
    {
        if (ZhanhunConfig?.client_info is not { } info)
        {
            return null;
        }

        var row = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgUISceneCameraSheet>(info.ui_scene_camera_id);
        return row?.list is { Count: > 0 } list ? list[0] : null;
    }

    public float GetPinUpgradeTime() => ZhanhunConfig?.client_info?.pin_upgrade_time ?? 0f;

    public float GetUpgradeTime() => ZhanhunConfig?.client_info?.upgrade_remove_effect_time ?? 0f;

    public float GetUpgradeShowNpcTime() => ZhanhunConfig?.client_info?.upgrade_show_npc_time ?? 0f;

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
