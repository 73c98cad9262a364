using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The sounds of UI controls: a UI audio type becomes a sound-sheet id through the named config "ui_audio_config"
/// (the first record of a type wins) and plays as the player's own sound, so it is never throttled.
/// </summary>
public class UIAudioManager : Singleton<UIAudioManager>
{
    public const string ConfigName = "ui_audio_config";

    private Dictionary<UIAudioType, int>? m_UIAudioConfigInfos;

    public override void OnInit() => UIPlaySound.onPlayUISound = OnPlayUISound;

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    /// <summary>Loads the type map; a missing config leaves it unloaded, to be tried again at the next UI sound.</summary>
    public void InitUIAudioConfigInfos()
    {
        if (XmlCfgManager.GetInstance().GetXmlConfigByName<CfgUIAudioConfig>(ConfigName) is not { } config)
        {
            return;
        }

        var map = new Dictionary<UIAudioType, int>();
        foreach (var record in config.audio)
        {
            if (record is not null)
            {
                map.TryAdd((UIAudioType)record.audio_type, record.audio_id);
            }
        }

        m_UIAudioConfigInfos = map;
    }

    public void OnPlayUISound(UIAudioType type)
    {
        if (m_UIAudioConfigInfos is null)
        {
            InitUIAudioConfigInfos();
            if (m_UIAudioConfigInfos is null)
            {
                return;
            }
        }

        if (m_UIAudioConfigInfos.TryGetValue(type, out var id))
        {
            SoundManager.GetInstance().PlaySound(id, true, null);
        }
        else
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnPlayUISound Can't find uiAudioType:{0}  val:{1}", type, (int)type));
        }
    }
}
