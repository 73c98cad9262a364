using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>Kinds of unload pass.</summary>
public enum EUnloadResType
{
    EUnloadRes_None = 0,
    EUnloadRes_Auto = 1,
    EUnloadRes_UI = 2,
    EUnloadRes_Scene = 3,
}

/// <summary>
/// When memory held by loaded content is given back: a timed pass, passes asked for by the UI and scene
/// code, and a complete clear on a scene change or a low-memory warning. Also fetches pictures and small
/// packaged files by address (ResourceManager.Files.cs).
/// </summary>
public static partial class ResourceManager
{
    /// <summary>Shortest interval between automatic passes, in minutes: 0 would run a full pass every frame.</summary>
    public const float MinUnloadMinutes = 0.5f;

    /// <summary>Fixed spacing of low-memory clears, in seconds.</summary>
    public const float LowMemSpacing = 30f;

    [OwnedBy<CacheStatics>(false)] public static partial bool s_EnableSameSceneUnLoad { get; set; }
    [OwnedBy<CacheStatics>(0)] public static partial int s_LowMemInterval { get; set; }
    [OwnedBy<CacheStatics>(true)] public static partial bool s_EnableUnload { get; set; }
    [OwnedBy<CacheStatics>(1.0f)] public static partial float s_CityFixedUnloadTime { get; set; }
    [OwnedBy<CacheStatics>(1.0f)] public static partial float s_FixedUnloadTime { get; set; }
    [OwnedBy<CacheStatics>(120.0f)] public static partial float s_NextUnloadTime { get; set; }
    [OwnedBy<CacheStatics>(0f)] public static partial float s_LastActionLowMemTime { get; set; }

    // A reset takes the low-memory handler off again.
    private static readonly Owned<bool> s_LowMemRegistered = CacheStatics.Own(false, static registered =>
    {
        if (registered)
        {
            Application.LowMemory -= OnLowMemory;
        }
    });

    /// <summary>Test hook: each step of the complete clear, by name, as it runs.</summary>
    [OwnedBy<CacheStatics>(null)] internal static partial Action<string>? s_OnUnloadStep { get; set; }

    private static float Now => Tovrin.Engine.Time.GameTime;

    /// <summary>Per frame, after the managers: the automatic pass when it is due.</summary>
    public static void Update()
    {
        if (Now >= s_NextUnloadTime)
        {
            UnloadRes(EUnloadResType.EUnloadRes_Auto);
        }
    }

    /// <summary>One unload pass of the given kind; passes stopped by the switches do not reschedule.</summary>
    public static void UnloadRes(EUnloadResType unloadResType)
    {
        if (!s_EnableUnload)
        {
            return;
        }

        if (unloadResType == EUnloadResType.EUnloadRes_Scene && !s_EnableSameSceneUnLoad)
        {
            return;
        }

        if (unloadResType != EUnloadResType.EUnloadRes_None)
        {
            Step("actors", () => ActorManager.GetInstance().ClearAllUselessRes(false));
            Step("effects", () => FxResManager.instance.ClearAllUselessRes());
            if (unloadResType == EUnloadResType.EUnloadRes_UI)
            {
                Step("ui textures", () => UIResManager.instance.ClearAllUselessTexRes());
            }
        }

        Step("audio", () => AudioResManager.instance.ClearAllUselessRes());
        Step("bundles", () => ResourceProcessor.instance.UnloadUnusedAssets());
        ResetNextUnloadResTime();
        if (unloadResType == EUnloadResType.EUnloadRes_UI)
        {
            Step("engine assets", () => UnloadUnusedEngineAssets(false));
        }
    }

    /// <summary>Clears everything not in use (all actor parts on a return to login), whatever the switches say.</summary>
    public static void UnLoadAllRes(bool returnLogin)
    {
        Step("actors", () => ActorManager.GetInstance().ClearAllUselessRes(returnLogin));
        Step("effects", () => FxResManager.instance.ClearAllUselessRes());
        Step("panels", () => PanelCoreManager.GetInstance().ClearAllUselessRes(returnLogin));
        Step("ui textures", () => UIResManager.instance.ClearAllUselessTexRes());
        Step("audio", () => AudioResManager.instance.ClearAllUselessRes());
        Step("cutscenes", () => CinemaResManager.GetInstance().Clear());
        Step("bundles", () => ResourceProcessor.instance.UnloadUnusedAssets());
        Step("camera", static () =>
        {
            if (CameraControl.instance is { } camera)
            {
                camera.Clear();
            }
        });
        ResetNextUnloadResTime();
        Step("ui scenes", () => TovrinUISceneManager.GetInstance().ClearObj());
    }

    /// <summary>Subscribes the low-memory handler (once) to the engine's low-memory notification.</summary>
    public static void RegisterLowDel()
    {
        if (!s_LowMemRegistered.Value)
        {
            s_LowMemRegistered.Value = true;
            Application.LowMemory += OnLowMemory;
        }
    }

    public static void OnLowMemory()
    {
        Log.Info("OnLowMemory");
        if (Now < s_LastActionLowMemTime + LowMemSpacing)
        {
            return;
        }

        s_LastActionLowMemTime = Now;
        UnLoadAllRes(false);
        UnloadUnusedEngineAssets(true);
    }

    internal static void ResetNextUnloadResTime()
    {
        var minutes = GameSceneManager.GetInstance().IsMainCity() ? s_CityFixedUnloadTime : s_FixedUnloadTime;
        s_NextUnloadTime = Now + (60f * Math.Max(minutes, MinUnloadMinutes));
    }

    /// <summary>
    /// What nothing references any more is garbage to the runtime: a collection gives it back. The
    /// low-memory clear waits for a full one.
    /// </summary>
    private static void UnloadUnusedEngineAssets(bool full)
    {
        if (full)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        else
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
        }
    }

    /// <summary>One step of a pass: a failing cache is logged and the pass goes on.</summary>
    private static void Step(string name, Action action)
    {
        s_OnUnloadStep?.Invoke(name);
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Unload step " + name + " failed", e);
        }
    }
}
