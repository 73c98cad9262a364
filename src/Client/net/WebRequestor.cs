namespace Tovrin.Net;

/// <summary>Pooled HTTP requests. Only the start-up switch exists until the requests are built.</summary>
public class WebRequestor
{
    public static bool s_useWebRequest;
}
