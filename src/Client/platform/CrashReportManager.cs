using Tovrin.Common;

/// <summary>Crash reporting. No reporting service exists on the desktop; starting only marks it ready.</summary>
public class CrashReportManager : BaseSingle<CrashReportManager>
{
    public override void OnInit() => isInited = true;

    /// <summary>Reports a script exception by name and text. Without a reporting service there is nowhere to send it.</summary>
    public static void ReportScriptException(string name, string text)
    {
        _ = name;
        _ = text;
    }
}
