namespace Tovrin.Tests.Config.Records;

/// <summary>
/// The non-zero defaults of every record, as "Type.field" → value (enumerations by their enumerator; types of
/// the scene editor as "EditorConf.Type.field"). Every field not listed must decode from empty bytes to zero, false, "", an empty list or no sub-record.
/// Each record area lists its own in <c>&lt;Area&gt;Defaults.cs</c> beside this file.
/// </summary>
internal static partial class ExpectedDefaults
{
    private static readonly Lazy<Dictionary<string, object>> s_all = new(() =>
    {
        var all = new Dictionary<string, object>(StringComparer.Ordinal);
        AddUpdate(all);
        AddSetting(all);
        AddAdapter(all);
        AddPreload(all);
        AddFightAndText(all);
        AddPanel(all);
        AddUi(all);
        AddScene(all);
        AddWorld(all);
        AddEditor(all);
        AddCreature(all);
        AddPlayer(all);
        AddAnimation(all);
        AddSkill(all);
        AddBuff(all);
        AddEffect(all);
        AddItem(all);
        AddArena(all);
        AddMount(all);
        AddWing(all);
        AddFashion(all);
        AddPet(all);
        AddMagicWeapon(all);
        return all;
    });

    public static IReadOnlyDictionary<string, object> All => s_all.Value;

    static partial void AddUpdate(Dictionary<string, object> d);

    static partial void AddSetting(Dictionary<string, object> d);

    static partial void AddAdapter(Dictionary<string, object> d);

    static partial void AddPreload(Dictionary<string, object> d);

    static partial void AddFightAndText(Dictionary<string, object> d);

    static partial void AddPanel(Dictionary<string, object> d);

    static partial void AddUi(Dictionary<string, object> d);

    static partial void AddScene(Dictionary<string, object> d);

    static partial void AddWorld(Dictionary<string, object> d);

    static partial void AddEditor(Dictionary<string, object> d);

    static partial void AddCreature(Dictionary<string, object> d);

    static partial void AddPlayer(Dictionary<string, object> d);

    static partial void AddAnimation(Dictionary<string, object> d);

    static partial void AddSkill(Dictionary<string, object> d);

    static partial void AddBuff(Dictionary<string, object> d);

    static partial void AddEffect(Dictionary<string, object> d);

    static partial void AddItem(Dictionary<string, object> d);

    static partial void AddArena(Dictionary<string, object> d);

    static partial void AddMount(Dictionary<string, object> d);

    static partial void AddWing(Dictionary<string, object> d);

    static partial void AddFashion(Dictionary<string, object> d);

    static partial void AddPet(Dictionary<string, object> d);

    static partial void AddMagicWeapon(Dictionary<string, object> d);
}
