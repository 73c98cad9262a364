using Tovrin.Common;

/// <summary>Crash reporting. No reporting service exists on the desktop; starting only marks it ready.</summary>
public class CrashReportManager : BaseSingle<CrashReportManager>
{
    public override void OnInit() => isInited = true;
}
