using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Tessil.Bit;

/// <summary>
/// Target filters by the skill sheets' bit masks, text to integer arrays, list helpers, byte counts as short
/// text and the current Unix time.
/// </summary>
public static class CommonUtilities
{
    public static int GetMask(int value) => value;

    /// <summary>Bit r of the mask, r the local player's relation to the entity; an enemy must also be attackable.</summary>
    public static bool CheckRelationMask(long relation_mask, int entityID)
    {
        var entity = Character(entityID);
        if (entity == null)
        {
            return false;
        }

        var relation = EntityManager.GetInstance().GetRelationType(entityID);
        if (relation == 2 && !(entity.buffModule.IsCanAttacked() && entity.can_attack))
        {
            return false;
        }

        return BitHelper.BitCheck(relation_mask, relation);
    }

    /// <summary>Bit 0 for a dead entity, bit 1 for a live one.</summary>
    public static bool CheckStatusMask(long status_mask, int entityID) =>
        Character(entityID) is { } entity && BitHelper.BitCheck(status_mask, entity.IsDead() ? 0 : 1);

    /// <summary>Bit of the entity type; a pet counts as a player.</summary>
    public static bool CheckEntityTypeMask(long entity_type_mask, int entityID) =>
        Character(entityID) is { } entity && BitHelper.BitCheck(entity_type_mask, entity.IsPet() ? 1 : (int)entity.entityType);

    /// <summary>Users, players and pets always pass; others by the bit of their creature type.</summary>
    public static bool CheckCreatureTypeMask(long creature_type_mask, int entityID)
    {
        var entity = Character(entityID);
        if (entity == null)
        {
            return false;
        }

        if (entity.entityType is EEntityType.User or EEntityType.Player or EEntityType.Pet)
        {
            return true;
        }

        return entity.cfgCreatureSheet is { } row && BitHelper.BitCheck(creature_type_mask, (int)row.creature_type);
    }

    public static List<int>? GetEntityByRelationMask(long relation_mask, List<int>? entityIDList) =>
        Filter(entityIDList, id => CheckRelationMask(relation_mask, id));

    public static List<int>? GetEntityByStatusMask(long status_mask, List<int>? entityIDList) =>
        Filter(entityIDList, id => CheckStatusMask(status_mask, id));

    public static List<int>? GetEntityByEntityTypeMask(long entity_type_mask, List<int>? entityIDList) =>
        Filter(entityIDList, id => CheckEntityTypeMask(entity_type_mask, id));

    public static List<int>? GetEntityByCreatureTypeMask(long creature_type_mask, List<int>? entityIDList) =>
        Filter(entityIDList, id => CheckCreatureTypeMask(creature_type_mask, id));

    /// <summary>The ids of characters that are not pets.</summary>
    public static List<int>? GetEntityByEntityType(List<int>? entityIDList) =>
        Filter(entityIDList, id => Character(id) is { } c && !c.IsPetEntity());

    public static int[]? Convert2Int(string? str) => Convert2Int(str, ':');

    /// <summary>Splits at every separator (empty pieces kept); a piece that is no decimal int32 gives 0.</summary>
    public static int[]? Convert2Int(string? str, char ch)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }

        var parts = str.Split(ch);
        var result = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            result[i] = int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }

        return result;
    }

    public static bool Equals(List<int>? leftList, List<int>? rightList) =>
        leftList != null && rightList != null && leftList.SequenceEqual(rightList);

    public static void CopyFrom<T>(List<T>? destList, List<T>? srcList, bool autoDelRepeat) => Copy(destList, srcList, autoDelRepeat);

    public static void CopyFrom<T>(List<T>? destList, T[]? srcArray, bool autoUniqueness) => Copy(destList, srcArray, autoUniqueness);

    /// <summary>A byte count as whole B, KB or MB.</summary>
    public static string SizeConvert2Str(uint size)
    {
        if (size < 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}B", size);
        }

        return size >= 1048576
            ? string.Format(CultureInfo.InvariantCulture, "{0}MB", Round(size * (1f / 1048576f)))
            : string.Format(CultureInfo.InvariantCulture, "{0}KB", Round(size * (1f / 1024f)));

        // The "0" number format: whole numbers, halves away from zero.
        static string Round(float value) => ((double)value).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>Milliseconds since 1970-01-01 UTC (the device's UTC clock, so daylight saving cannot shift it).</summary>
    public static long TimeStamp() => (long)(TimeManager.device_utc_now - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public static long GetCurTime() => (long)(TimeManager.device_utc_now - DateTime.UnixEpoch).TotalSeconds;

    public static void LogDetailInfo(string? str) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0},  frameCount = {1},  time = {2}", str, Time.FrameCount, SystemClock.Now.ToString(CultureInfo.InvariantCulture)));

    private static CharacterEntity? Character(int entityID) => EntityManager.GetInstance().GetEntity<CharacterEntity>(entityID);

    private static List<int>? Filter(List<int>? ids, Func<int, bool> keep) =>
        ids == null || ids.Count == 0 ? null : ids.Where(keep).ToList();

    private static void Copy<T>(List<T>? dest, IReadOnlyList<T>? src, bool unique)
    {
        if (dest == null || src == null || src.Count == 0)
        {
            return;
        }

        foreach (var item in src)
        {
            if (item is not null && (!unique || !dest.Contains(item)))
            {
                dest.Add(item);
            }
        }
    }
}
