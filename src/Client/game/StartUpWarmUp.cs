using GameClient;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Work that start-up would otherwise do on the main thread the first time it reads something, done on workers
/// as the process starts: the scripts' message schema, the readers the framework's XML serializer generates for
/// the service documents, the table of record types and the protobuf readers of the config records read before
/// the login screen, and the start of the cryptography library that checks the content lists. Each
/// reader is emitted and compiled once per process, wherever it is first asked for, so the main thread finds it
/// made (or waits for the one being made). What start-up reads, in which order, is unchanged.
/// </summary>
public static class StartUpWarmUp
{
    // The service documents in the order the channel and service chains ask for them.
    [ProcessWide("a fixed list of this build's document types")]
    private static readonly Type[] s_Documents =
    [
        typeof(PlatFromURLConfig), typeof(PlatformSetting), typeof(ADIDConfig), typeof(SrvListSetting),
        typeof(ResVersion), typeof(ServerZoneList),
    ];

    // The config records the init controller, the managers and the first panels read before the login screen,
    // in that order (the records they hold come with them).
    [ProcessWide("a fixed list of this build's record types")]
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
        _ = Task.Run(static () =>
        {
            try
            {
                Tovrin.Common.Resource.ContentSignature.WarmUp();
            }
            catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or PlatformNotSupportedException)
            {
                Log.Debug("Start-up warm-up of the content signature check skipped: " + e.Message);
            }
        });
    }

    private static void Run(string what, Type[] types, Action<Type> prepare) => _ = Task.Run(() =>
    {
        // The table of record types is built once, by its first reader: here rather than in the init steps.
        _ = ConfigTypeRegistry.All.Count;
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
