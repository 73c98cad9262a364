using System.Globalization;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;

/// <summary>
/// The head bars. Until they are built: the default height a bar hangs at, and combat results handed on as the
/// floating-text event the head panel shows.
/// </summary>
public sealed class HeadInfoManager : Singleton<HeadInfoManager>
{
    /// <summary>How high above an entity's position its bar hangs without a head bone: 0.5 for dropped items, else the setting.</summary>
    public static float GetDefaultHeight(EEntityType entityType) =>
        entityType == EEntityType.DropItem ? 0.5f : SettingMgr.GetInstance().headInfoSetting?.default_height ?? 0f;

    /// <summary>A combat result: the floating text shows on the target.</summary>
    public void ShowHeadInfo(int srcID, int targetID, EFightDamageType fightDamageType, long hurt, long currentHp, string? screen_effect)
    {
        _ = srcID;
        _ = currentHp;
        if (TovrinGame.is_background)
        {
            return;
        }

        var text = fightDamageType == EFightDamageType.EFightDamage_Heal ? "+" + hurt.ToString(CultureInfo.InvariantCulture) : hurt.ToString(CultureInfo.InvariantCulture);
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_AddHeadDynamicInfo, false, 0f, [targetID, (int)fightDamageType, text, screen_effect ?? string.Empty]);
    }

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
