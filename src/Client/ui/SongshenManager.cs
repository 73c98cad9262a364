using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Review-server mode: on a gateway listed in "songshen_config" listed panels never open and listed parts of
/// panels are removed when they are made. Before the player is in the world the scripts decide.
/// </summary>
public class SongshenManager : Singleton<SongshenManager>
{
    public const string ConfigName = "songshen_config";

    private CfgSongshenConfig? m_SongshenConf;
    private bool m_IsSongshen;
    private int m_LastGatewayId;

    public CfgSongshenConfig? SongshenConf => m_SongshenConf ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgSongshenConfig>(ConfigName);

    /// <summary>The gateway of the last scene entry.</summary>
    public static int lastGatewayId => GetInstance().m_LastGatewayId;

    /// <summary>Decides the mode from the gateway of the player's role: on only when the config lists it.</summary>
    public static void SetIsSongshen(int gateway_id)
    {
        var self = GetInstance();
        self.m_LastGatewayId = gateway_id;
        self.m_IsSongshen = false;
        if (self.SongshenConf?.gateway_id is { } ids && ids.Contains(gateway_id))
        {
            self.m_IsSongshen = true;
        }
    }

    public static bool IsSongshen()
    {
        var self = GetInstance();
        if (EntityManager.GetInstance().userEntity != null || !GameFlags.s_IsLuaReady)
        {
            return self.m_IsSongshen;
        }

        return CallLuaMethodManager.IsSelfSongshenServer();
    }

    public static bool IsSongshenHidePanel(string? panelName) =>
        !string.IsNullOrEmpty(panelName) && IsSongshen()
        && GetInstance().SongshenConf?.hide_panel is { } hidden && hidden.Any(name => !string.IsNullOrEmpty(name) && name == panelName);

    /// <summary>Removes the listed parts of a new panel copy (only the first row for the panel counts).</summary>
    public static void DestroySongshenUI(string? panelName, SceneObject? instance)
    {
        if (instance == null || GetInstance().SongshenConf?.destroy_ui is not { } rows)
        {
            return;
        }

        var row = rows.FirstOrDefault(r => r != null && r.panel_name == panelName);
        foreach (var path in row?.ui_path ?? [])
        {
            if (!string.IsNullOrEmpty(path) && ObjectCommonUtils.GetChild(instance, path, false) is { } part)
            {
                SceneObject.DestroyImmediate(part);
            }
        }
    }

    /// <summary>Forgets the config so the next use reads it again (tests put one in place through this).</summary>
    internal void Use(CfgSongshenConfig? config) => m_SongshenConf = config;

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
