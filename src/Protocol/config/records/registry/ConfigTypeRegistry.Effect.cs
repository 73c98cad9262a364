namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 1600-1699: effect sets, effects, sounds and skill special effects.
    static partial void AddEffectRecords(List<Entry> rows)
    {
        rows.Add(Row<ConfAnimationFxSet>(1600));
        rows.Add(Row<ConfEffect>(1601));
        rows.Add(Row<ConfAudio>(1602));
        rows.Add(Row<ConfSkillSpecial>(1603));
    }
}
