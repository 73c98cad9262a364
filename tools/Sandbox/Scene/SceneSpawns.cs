using System.Collections.Immutable;
using System.IO.Compression;
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Sandbox.Scene;

/// <summary>One creature a scene starts with: its spawn row and what its creature row says of it.</summary>
public sealed record CreatureSpawn(int SpawnId, int SheetId, Vector3 Position, float Angle, ECreatureType CreatureType);

/// <summary>
/// The creatures each demo scene starts with, read from the client's own config tables: the scene rows' creature
/// lists, with each creature's type from its creature row. Without the tables a scene starts empty.
/// </summary>
public sealed class SceneSpawns
{
    private const long MaxDatabaseBytes = 64L << 20;

    private readonly Dictionary<int, ImmutableArray<CreatureSpawn>> m_spawns = [];

    public SceneSpawns(string? contentFolder, IEnumerable<int> sceneIds)
    {
        ArgumentNullException.ThrowIfNull(sceneIds);
        var ids = sceneIds.ToList();
        foreach (var sceneId in ids)
        {
            m_spawns[sceneId] = [];
        }

        var read = ReadSheets(contentFolder, database => ids.ToDictionary(id => id, id => Read(database, id)), "the scenes start without creatures");
        foreach (var (sceneId, spawns) in read ?? [])
        {
            m_spawns[sceneId] = spawns;
        }
    }

    /// <summary>
    /// Reads what <paramref name="read"/> takes from the content build's sheet database; none, with a warning that
    /// says what follows (<paramref name="without"/>), when the database cannot be read.
    /// </summary>
    public static T? ReadSheets<T>(string? contentFolder, Func<SheetDatabase, T> read, string without)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        if (string.IsNullOrEmpty(contentFolder))
        {
            return null;
        }

        // The database reads its records from the open file, so every row is read before it closes.
        var folder = Path.Combine(contentFolder, PackageLayout.BundleFolder, PackageLayout.ConfigFolder);
        try
        {
            using var stream = OpenSheetDatabase(folder);
            var database = new SheetDatabase();
            database.Add2DatabaseFromStream(stream);
            return read(database);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"sandbox: {without}: {e.Message}");
            return null;
        }
    }

    /// <summary>A table given by code (tests).</summary>
    public SceneSpawns(IReadOnlyDictionary<int, IReadOnlyList<CreatureSpawn>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var (sceneId, spawns) in table)
        {
            m_spawns[sceneId] = [.. spawns];
        }
    }

    // A content build ships the database zipped beside where the plain file would be ("sheet_config_dat.zip" for
    // "sheet_config.dat"), as the client installs it; a plain copy, where there is one, is read as it is.
    private static Stream OpenSheetDatabase(string folder)
    {
        var name = GameConfigConst.SheetConfigFileName;
        var plain = Path.Combine(folder, name);
        if (File.Exists(plain))
        {
            return File.OpenRead(plain);
        }

        var zipped = Path.Combine(folder, PackageLayout.ZippedConfigName(name));
        using var archive = ZipFile.OpenRead(zipped);
        var entry = archive.GetEntry(name) ?? throw new InvalidDataException($"{zipped} holds no {name}");
        if (entry.Length > MaxDatabaseBytes)
        {
            throw new InvalidDataException($"{zipped}: {name} is {entry.Length} bytes, more than {MaxDatabaseBytes}");
        }

        // The database seeks in its stream; an entry's stream does not.
        var copy = new MemoryStream((int)entry.Length);
        using (var source = entry.Open())
        {
            source.CopyTo(copy);
        }

        copy.Position = 0;
        return copy;
    }

    public ImmutableArray<CreatureSpawn> Of(int sceneId) => m_spawns.TryGetValue(sceneId, out var spawns) ? spawns : [];

    private static ImmutableArray<CreatureSpawn> Read(SheetDatabase database, int sceneId)
    {
        var row = database.GetSheetObj(GameConfigConst.IntSheetNameStr, typeof(CfgSceneSheet), sceneId) as CfgSceneSheet;
        var list = ImmutableArray.CreateBuilder<CreatureSpawn>();
        foreach (var creature in row?.creatures?.creature ?? [])
        {
            if (creature?.born_pos is not { } at || !float.IsFinite(at.x + at.y + at.z) || !float.IsFinite(creature.angle))
            {
                continue;
            }

            var sheet = database.GetSheetObj(GameConfigConst.IntSheetNameStr, typeof(CfgCreatureSheet), creature.sheet_id) as CfgCreatureSheet;
            list.Add(new CreatureSpawn(creature.id, creature.sheet_id, new Vector3(at.x, at.y, at.z), creature.angle,
                sheet?.creature_type ?? ECreatureType.ECreature_None));
        }

        return list.ToImmutable();
    }
}
