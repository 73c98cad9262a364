using GameClient;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Work that start-up would otherwise do on the main thread the first time it reads something, done on workers
/// as the process starts: the scripts' message schema, the readers the framework's XML serializer generates for
/// the service documents, and the protobuf readers of the config records read before the login screen. Each
/// reader is emitted and compiled once per process, wherever it is first asked for, so the main thread finds it
/// made (or waits for the one being made). What start-up reads, in which order, is unchanged.
/// </summary>
public static class StartUpWarmUp
{
    // The service documents in the order the channel and service chains ask for them.
    private static readonly Type[] s_Documents =
    [
        typeof(PlatFromURLConfig), typeof(PlatformSetting), typeof(ADIDConfig), typeof(SrvListSetting),
        typeof(ResVersion), typeof(ServerZoneList),
    ];

    // The config records the init controller, the managers and the first panels read before the login screen,
    // in that order (the records they hold come with them).
    private static readonly Type[] s_Records =
    [
        typeof(CfgCreatePlayerConfig), typeof(CfgSelectPlayerInfo), typeof(ConfAnimationFxSet), typeof(CfgScenePortalConfig),
        typeof(ConfUIScenePreLoad), typeof(CfgAtlasGroupConfig), typeof(CfgUIPanelConfig), typeof(CfgUILayerList),
        typeof(CfgClientSettingConfig), typeof(ConfAudio), typeof(CfgSceneSheet), typeof(CfgSceneClient),
    ];

    /// <summary>Starts the workers; returns at once. A worker that fails only logs: the main thread does that work as before.</summary>
    public static void Begin()
    {
        LuaManager.BeginSchemaParse();
        Run("service documents", s_Documents, XmlRecordMapper.Prepare);
        Run("config records", s_Records, ConfigTypeRegistry.PrepareReaders);
    }

    private static void Run(string what, Type[] types, Action<Type> prepare) => _ = Task.Run(() =>
    {
        foreach (var type in types)
        {
            try
            {
                prepare(type);
            }
            catch (Exception e)
            {
                Log.Debug($"Start-up warm-up of the {what} skipped {type.Name}: {e.Message}");
            }
        }
    });
}
