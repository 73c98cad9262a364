/// <summary>How an effect preload is remembered: always, by an external request, or not at all (default).</summary>
public enum EFxResPreloadType
{
    EFxResPreload_Always = 0,
    EFxResPreload_External = 1,
    EFxResPreload_Default = 2,
}
