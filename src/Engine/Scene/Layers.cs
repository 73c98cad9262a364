namespace Tovrin.Engine;

/// <summary>
/// The 32 layers by name. Numbers are fixed: content and saved masks store them. Unnamed numbers have the
/// empty name; an unknown name has no number (-1) and adds no bit to a mask.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] s_names = Build();
    private static readonly Dictionary<string, int> s_numbers = Index();

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => name is not null && s_numbers.TryGetValue(name, out int layer) ? layer : -1;

    /// <summary>The name of a layer number, or the empty string.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] : string.Empty;

    /// <summary>The bit mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static string[] Build()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Terrain";
        names[9] = "Building";
        names[10] = "PointToObject";
        names[11] = "PointToObject_Refl";
        names[12] = "NPC";
        names[13] = "OperationNpc";
        names[14] = "Teleport";
        names[15] = "UIScene";
        names[16] = "OutLine";
        names[17] = "SPC";
        names[18] = "User";
        names[19] = "Monster";
        names[20] = "AirWall";
        names[21] = "Fly";
        names[22] = "SmallObject";
        names[23] = "Object";
        names[24] = "Skybox";
        names[25] = "Avatar";
        names[26] = "Block";
        names[27] = "Dialog";
        names[28] = "Cinema";
        return names;
    }

    private static Dictionary<string, int> Index()
    {
        var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Count; i++)
        {
            if (s_names[i].Length > 0)
            {
                numbers[s_names[i]] = i;
            }
        }

        return numbers;
    }
}
