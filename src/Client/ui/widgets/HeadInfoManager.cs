/// <summary>The head bars. Until they are built only the default height a bar hangs at exists.</summary>
public static class HeadInfoManager
{
    /// <summary>How high above an entity's position its bar hangs without a head bone: 0.5 for dropped items, else the setting.</summary>
    public static float GetDefaultHeight(EEntityType entityType) =>
        entityType == EEntityType.DropItem ? 0.5f : SettingMgr.GetInstance().headInfoSetting?.default_height ?? 0f;
}
