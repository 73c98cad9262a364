namespace Tovrin.Engine;

/// <summary>
/// The 32 layers by name. Numbers are fixed: content and saved masks store them. The engine names only its own
/// layers (<see cref="DefaultLayer"/> "Default" and <see cref="UILayer"/> "UI"); the game hands it the names of
/// the others at start (<see cref="Configure"/>). Unnamed numbers have the empty name; an unknown name has no
/// number (-1) and adds no bit to a mask.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int DefaultLayer = 0;
    public const int UILayer = 5;

    // One immutable snapshot, swapped whole, so readers on other threads never see half a table.
    private static readonly Owned<Table> s_table = EngineStatics.OwnNew(static () => Table.Build([]));

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => name is not null && Volatile.Read(ref s_table.Value).Numbers.TryGetValue(name, out int layer) ? layer : -1;

    /// <summary>The name of a layer number, or the empty string.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Volatile.Read(ref s_table.Value).Names[layer] : string.Empty;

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

    /// <summary>
    /// Names the game's layers, beside the engine's own; replaces any names configured before. Throws on a
    /// number outside 0..31, an empty name, or a number or name given twice or taken by the engine.
    /// </summary>
    public static void Configure(IEnumerable<(int Layer, string Name)> gameLayers)
    {
        ArgumentNullException.ThrowIfNull(gameLayers);
        Volatile.Write(ref s_table.Value, Table.Build(gameLayers));
    }

    private sealed record Table(string[] Names, Dictionary<string, int> Numbers)
    {
        public static Table Build(IEnumerable<(int Layer, string Name)> gameLayers)
        {
            var names = new string[Count];
            Array.Fill(names, string.Empty);
            var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
            Add(names, numbers, DefaultLayer, "Default");
            Add(names, numbers, UILayer, "UI");
            foreach (var (layer, name) in gameLayers)
            {
                Add(names, numbers, layer, name);
            }

            return new Table(names, numbers);
        }

        private static void Add(string[] names, Dictionary<string, int> numbers, int layer, string name)
        {
            if ((uint)layer >= Count)
            {
                throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer number is 0 to 31.");
            }

            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException($"Layer {layer} has no name.", nameof(name));
            }

            if (names[layer].Length > 0)
            {
                throw new ArgumentException($"Layer {layer} is named twice (\"{names[layer]}\", \"{name}\").", nameof(layer));
            }

            if (!numbers.TryAdd(name, layer))
            {
                throw new ArgumentException($"The layer name \"{name}\" is given to {numbers[name]} and {layer}.", nameof(name));
            }

            names[layer] = name;
        }
    }
}
