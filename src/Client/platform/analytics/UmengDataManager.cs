using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Analytics of the system's own code: named events with key–value parameters, written to the data folder's event
/// log (<see cref="AnalyticsLog"/>) and kept in order for the session.
/// </summary>
public partial class UmengDataManager : Singleton<UmengDataManager>
{
    /// <summary>App id used when the channel configuration names none (a build setting).</summary>
    [OwnedBy<PlatformStatics>("5E2D9A4C7B1F3E8A6D0C9B2E4F7A1C3D")] public static partial string DefaultAppKey { get; set; }

    /// <summary>The analytics account; none until the login road or a script sets it.</summary>
    [OwnedBy<PlatformStatics>(null)] public static partial AnalyticsAccount? account { get; internal set; }

    private readonly List<AnalyticsEvent> m_Events = [];

    /// <summary>The names of the events sent this session, in order.</summary>
    internal IReadOnlyList<string> sentEvents => [.. m_Events.Select(static e => e.Name)];

    /// <summary>The events sent this session, with their parameters.</summary>
    internal IReadOnlyList<AnalyticsEvent> sentRecords => m_Events;

    internal string? startedChannel { get; private set; }

    internal bool started { get; private set; }

    /// <summary>Starts the analytics service; the app key is not logged.</summary>
    public void StartAnalytics(string appKey, string channelId)
    {
        startedChannel = channelId;
        started = true;
        Log.Info("Analytics started, channel '" + channelId + "'");
    }

    /// <summary>Ends the analytics service.</summary>
    public void EndAnalytics()
    {
        started = false;
        Log.Info("Analytics ended");
    }

    /// <summary>
    /// Sends an event with the pairs (keys[i], values[i]) where neither is missing; with no pair left it carries
    /// "default" → "default", so no event goes out without parameters.
    /// </summary>
    public void OnEvent(string actionId, string?[]? keys = null, string?[]? values = null)
    {
        var parameters = Pairs(keys, values);
        if (parameters.Count == 0)
        {
            parameters["default"] = "default";
        }

        Send("event", actionId, parameters);
    }

    /// <summary>Sends an event with exactly the given parameters (none is allowed).</summary>
    internal void Send(string kind, string name, Dictionary<string, string> parameters)
    {
        m_Events.Add(new AnalyticsEvent(kind, name, parameters));
        Log.Info("Analytics " + kind + " " + name);
        AnalyticsLog.WriteEvent(kind, name, parameters);
    }

    /// <summary>The pairs below both lengths whose key and value exist; a repeated key keeps its last value.</summary>
    internal static Dictionary<string, string> Pairs(IReadOnlyList<string?>? keys, IReadOnlyList<object?>? values)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (keys is null || values is null)
        {
            return map;
        }

        for (int i = 0; i < keys.Count && i < values.Count; i++)
        {
            if (keys[i] is { } key && values[i] is { } value)
            {
                map[key] = value is IFormattable number ? number.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : value.ToString() ?? string.Empty;
            }
        }

        return map;
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect() => Clear();

    public override void Clear()
    {
    }
}

/// <summary>One analytics event: its kind ("event", "purchase", "mission_begin"...), name and parameters.</summary>
public sealed record AnalyticsEvent(string Kind, string Name, IReadOnlyDictionary<string, string> Parameters);

/// <summary>The analytics account: made from an account id, then given its properties.</summary>
public sealed class AnalyticsAccount(string accountId)
{
    public string accountId { get; } = accountId;

    public string accountName { get; set; } = string.Empty;

    public int accountType { get; set; }

    public int level { get; set; }

    public int age { get; set; }

    public int gender { get; set; }

    public string gameServer { get; set; } = string.Empty;
}
