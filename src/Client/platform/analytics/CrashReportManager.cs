using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Crash reporting: once started, an exception nothing caught and every reported script or download exception is
/// written as a report to the data folder's "crash" folder (and sent where an endpoint is set). The reporter's app
/// key is a setting and never logged.
/// </summary>
public partial class CrashReportManager : BaseSingle<CrashReportManager>
{
    private static readonly Owned<bool> s_hooked = PlatformStatics.Own(false);

    /// <summary>The crash reporter's app key (8 hexadecimal digits, a build setting).</summary>
    [OwnedBy<PlatformStatics>("4F1B9C2E")] public static partial string AppKey { get; set; }

    public override void OnInit()
    {
        if (!s_hooked.Value)
        {
            s_hooked.Value = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        }

        isInited = true;
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    /// <summary>Reports a script (or download) exception by name and text; returns where the report was written.</summary>
    public static string? ReportScriptException(string name, string text)
    {
        Log.Warning("Script exception reported: " + name);
        return AnalyticsLog.WriteCrash("script_exception", name ?? string.Empty, text ?? string.Empty);
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e) =>
        AnalyticsLog.WriteCrash("crash", e.ExceptionObject.GetType().FullName ?? "exception", e.ExceptionObject.ToString() ?? string.Empty);
}
