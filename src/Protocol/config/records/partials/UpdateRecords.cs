using System.Globalization;

namespace Tovrin.Common.Config;

public partial class CfgUpdateConfig
{
    /// <summary>The platform entry the client reads ("android"), or none.</summary>
    public const string PlatformKey = "android";

    public CfgPlatformInfo? GetPlatform(string key = PlatformKey) => platform.FirstOrDefault(p => p.key == key);

    /// <summary>The content version of a gateway with a version of its own, or none.</summary>
    public int? GetSpecialResVersion(int gatewayId) => special_server.FirstOrDefault(s => s.gw_id == gatewayId)?.res_version;
}

// Repeated numbers are generated as arrays, which would start out null; every record starts with empty lists.
public partial class CfgVersionControl
{
    public CfgVersionControl() => examine_version = [];

    /// <summary>The base address of a content version: <see cref="res_url"/>, a "/" when missing, the version.</summary>
    public string GetResUrl(int resVersion)
    {
        var url = res_url.EndsWith('/') ? res_url : res_url + "/";
        return url + resVersion.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The content version that goes with an app version, or none.</summary>
    public int? GetResVersion(int clientVersion) => version.FirstOrDefault(v => v.client_version == clientVersion)?.res_version;
}

public partial class CfgPlatformInfo
{
    public const string DefaultChannelKey = "default";

    /// <summary>The channel entry of a channel id, else the "default" entry, else none.</summary>
    public CfgChannelInfo? GetChannel(string channelId) =>
        channel.FirstOrDefault(c => c.key == channelId) ?? channel.FirstOrDefault(c => c.key == DefaultChannelKey);

    /// <summary>
    /// The app download address for a channel: its own entry's address, or the "default" entry's with "{0}"
    /// replaced by the channel id; none without either entry.
    /// </summary>
    public string? GetUpdateUrl(string channelId)
    {
        var entry = GetChannel(channelId);
        return entry == null ? null : entry.key == channelId ? entry.update_url : entry.update_url.Replace("{0}", channelId, StringComparison.Ordinal);
    }
}

public partial class CfgChannelInfo
{
    public CfgChannelInfo() => examine_version = [];
}

public partial class CfgMiniClientConfig
{
    /// <summary>What the readers use while the mini-client config is missing.</summary>
    public const int DefaultDownloadAllLevel = 999;

    public const int DefaultReDownloadCount = 1;

    /// <summary>Bytes of free space the device needs (<see cref="free_space_size"/> is in MiB).</summary>
    public long FreeSpaceBytes => free_space_size * 1_048_576L;

    /// <summary>The divine-weapon row shown for a weapon occupation until the real one is present; 0 when not listed.</summary>
    public int GetDefWeapon(int occu) => def_weapon.FirstOrDefault(w => w.occu == occu)?.id ?? 0;

    /// <summary>The creature row for a missing NPC: the first entry of that kind, else <c>def_npc_id</c>.</summary>
    public int GetDefNpc(PBProto.ECreatureType creatureType, int monsterType)
    {
        if (def_npcs == null)
        {
            return 0;
        }

        return def_npcs.npc.FirstOrDefault(n => n.creature_type == creatureType && n.monster_type == monsterType)?.id ?? def_npcs.def_npc_id;
    }
}

public partial class CfgNotificationInfo
{
    public const string EveryDay = "All";

    /// <summary>Whether a one-time entry (type 0) is scheduled on a weekday: "All" or the day's English name in <see cref="dayweek"/>.</summary>
    public bool IsScheduledOn(DayOfWeek day) =>
        dayweek == EveryDay || dayweek.Contains(day.ToString(), StringComparison.Ordinal);

    /// <summary>Entries of any type but 0 repeat daily.</summary>
    public bool RepeatsDaily => type != 0;
}
