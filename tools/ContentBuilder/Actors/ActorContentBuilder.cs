/*
 * Turns a JSON list of demo actors, plus a fixed set of companions and items made in code, into
 * asset packages on disk. Build reads the list, makes one rig per gender, then goes section by
 * section; the helpers below it gather a package's assets in memory, and its local Write stores
 * them and records the path. Assets inside a package find each other by name only, through the
 * endings "_skeleton", "_mesh" and "_mat" added to a shared base name, so an ending changed in a
 * template must change in the asset too. Bad entries throw and stop the build, leaving the
 * packages already written on disk.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>
/// Builds the demo actors described by content/actors/actors.json into the bundle folder, in the folders the part
/// caches load from: skeletons ("prefab/character/bone/"), part models ("prefab/character/mesh/", each with a
/// lower-detail "_mid" copy for bodies), clip sets ("prefab/character/animation/&lt;animator&gt;/&lt;clip&gt;"),
/// whole models ("prefab/character/prefab/": the wings, the mount, the NPCs, the teleport point), item models ("prefab/item/mesh/") and
/// materials ("prefab/mat/"); and the shared base controller of the clip player as the built-in resource
/// "controller1". Returns every package it wrote, for the manifest.
/// </summary>
public static class ActorContentBuilder
{
    public const string SourceFile = "actors.json";

    /// <summary>
    /// Lets the hand-edited source carry comments and trailing commas, which the parser rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions s_read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static List<(string Package, IEnumerable<string> Dependencies)> Build(string sourceFolder, string contentFolder)
    {
        var written = new List<(string, IEnumerable<string>)>();
        var file = Path.Combine(sourceFolder, SourceFile);
        // Without the source file nothing is built: the wings, mount, pet, items and base
        // controller, which take no data from it, are left out as well, and the caller gets an
        // empty list.
        if (!File.Exists(file))
        {
            return written;
        }

        JsonNode source;
        try
        {
            // Parse gives null only for the JSON literal null; a file with no text at all throws
            // JsonException and is rethrown below with the file's name.
            source = JsonNode.Parse(File.ReadAllText(file), documentOptions: s_read) ?? throw new InvalidDataException($"{file} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }

        var bundles = Path.Combine(contentFolder, PackageLayout.BundleFolder);
        // Stores one package and notes it for the result. The same relative path serves as the
        // file's place under the bundle folder and as the package's own name. Only the key is
        // lowered, so folders must be passed in lower case; "Hero/Idle" becomes "hero/idle", while
        // the assets inside keep their case. Two keys in one folder that differ only in case would
        // land on the same file and be listed twice.
        void Write(string folder, string key, List<PackageAssetSource> assets)
        {
            var path = folder + key.ToLowerInvariant() + PackageLayout.BundleExtension;
            PackageBuilder.WritePackage(Path.Combine(bundles, path), path, assets);
            // The dependency list is empty for each package, since a model carries its own mesh
            // and material rather than sharing them.
            written.Add((path, []));
        }

        // One rig per gender is shared by the skeletons, clips and skinned meshes below, which
        // keeps their bones in agreement when the game joins parts from separate packages.
        var rigs = new Dictionary<DemoGender, Rig> { [DemoGender.Male] = DemoRigs.Humanoid(DemoGender.Male), [DemoGender.Female] = DemoRigs.Humanoid(DemoGender.Female) };
        foreach (var skeleton in Items(source, "skeletons"))
        {
            var name = Text(skeleton, "name");
            var rig = rigs[Gender(skeleton)];
            Write("prefab/character/bone/", name,
            [
                Template(name, ActorTemplates.ModelRoot(name, rig, name + "_skeleton", ActorTemplates.HumanoidSlots)),
                new(name + "_skeleton", AssetKinds.Skeleton, name + "_skeleton.glb", ActorGlbWriter.Skeleton(rig)),
            ]);
        }

        foreach (var animator in Items(source, "animators"))
        {
            var rig = rigs[Gender(animator)];
            foreach (var clip in DemoClips.Humanoid(rig, Enum.Parse<DemoOccupation>(Text(animator, "weapon"))))
            {
                // The clip's package sits in a folder named after the animator; the slash in the
                // key makes that folder.
                Write("prefab/character/animation/", Text(animator, "name") + "/" + clip.Name, [Clip(rig, clip)]);
            }
        }

        foreach (var body in Items(source, "bodies"))
        {
            var name = Text(body, "name");
            // The palette may be left out and is then 0; gender and occupation are required.
            var (gender, occupation, palette) = (Gender(body), Enum.Parse<DemoOccupation>(Text(body, "occupation")), body?["palette"]?.GetValue<int>() ?? 0);
            Write("prefab/character/mesh/", name, LeveledPartAssets(name, rigs[gender], DemoModels.Body(rigs[gender], occupation, gender, true, palette)));
            // The "_mid" body is a package of its own, built from a separately generated mesh (the
            // flag is false here), and it gets its own levels of detail on top.
            Write("prefab/character/mesh/", name + "_mid", LeveledPartAssets(name + "_mid", rigs[gender], DemoModels.Body(rigs[gender], occupation, gender, false, palette)));
        }

        foreach (var hair in Items(source, "hair"))
        {
            var name = Text(hair, "name");
            // Hair goes through PartAssets, so unlike bodies and weapons it has a single mesh and
            // no levels.
            Write("prefab/character/mesh/", name, PartAssets(name, rigs[Gender(hair)], DemoModels.Hair(rigs[Gender(hair)], Gender(hair), true)));
        }

        foreach (var weapon in Items(source, "weapons"))
        {
            var name = Text(weapon, "name");
            Write("prefab/character/mesh/", name, LeveledPartAssets(name, rigs[Gender(weapon)], DemoModels.Sword(rigs[Gender(weapon)]), weapon: true));
        }

        foreach (var character in Items(source, "characters"))
        {
            var name = Text(character, "name");
            var gender = Gender(character);
            var rig = rigs[gender];
            var mesh = DemoModels.Body(rig, Enum.Parse<DemoOccupation>(Text(character, "occupation")), gender, true, character?["palette"]?.GetValue<int>() ?? 0);
            // A character packs its skeleton together with its body, so it needs none of the bone
            // or mesh packages above.
            Write("prefab/character/prefab/", name, WholeModel(name, rig, ActorTemplates.HumanoidSlots, DemoRigs.Pelvis, mesh, leveled: true));
            // Simple characters play the clip folder of their own name.
            foreach (var clip in DemoClips.Humanoid(rig, Enum.Parse<DemoOccupation>(Text(character, "occupation"))))
            {
                Write("prefab/character/animation/", name + "/" + clip.Name, [Clip(rig, clip)]);
            }
        }

        // From here to the materials the content is fixed in code. These rigs carry their own
        // names, which serve both as the model's key and as its clip folder, so the two stay in
        // step.
        var wings = DemoRigs.Wings();
        Write("prefab/character/prefab/", wings.Name, WholeModel(wings.Name, wings, ActorTemplates.WingSlots, DemoRigs.WingRoot, DemoModels.Wings(wings)));
        foreach (var clip in DemoClips.Wings().Concat(DemoCompanionContent.WingOpenFold()))
        {
            Write("prefab/character/animation/", wings.Name + "/" + clip.Name, [Clip(wings, clip)]);
        }

        var mount = DemoRigs.Mount();
        Write("prefab/character/prefab/", mount.Name, WholeModel(mount.Name, mount, ActorTemplates.MountSlots, "Mount Spine", DemoModels.Mount(mount)));
        foreach (var clip in DemoClips.Mount(mount))
        {
            Write("prefab/character/animation/", mount.Name + "/" + clip.Name, [Clip(mount, clip)]);
        }

        var magicWeapon = DemoCompanionContent.MagicWeaponRig();
        Write("prefab/character/prefab/", magicWeapon.Name, WholeModel(magicWeapon.Name, magicWeapon, DemoCompanionContent.MagicWeaponSlots,
            DemoCompanionContent.MagicWeaponRoot, DemoCompanionContent.MagicWeapon(magicWeapon)));
        foreach (var clip in DemoCompanionContent.MagicWeaponClips(magicWeapon))
        {
            Write("prefab/character/animation/", magicWeapon.Name + "/" + clip.Name, [Clip(magicWeapon, clip)]);
        }

        var pet = DemoCompanionContent.PetRig();
        Write("prefab/character/prefab/", pet.Name, WholeModel(pet.Name, pet, DemoCompanionContent.PetSlots, DemoCompanionContent.PetSpine, DemoCompanionContent.Pet(pet)));
        foreach (var clip in DemoCompanionContent.PetClips(pet))
        {
            Write("prefab/character/animation/", pet.Name + "/" + clip.Name, [Clip(pet, clip)]);
        }

        // The bullet's shard, like the teleport point's model, stands alone as a whole model without bones.
        Write("prefab/character/prefab/", DemoCompanionContent.BulletName, ItemAssets(DemoCompanionContent.BulletName, DemoCompanionContent.Bullet(), anchored: false));

        // The teleport point's model stands alone, as a whole model without bones.
        Write("prefab/character/prefab/", "teleport_ring", ItemAssets("teleport_ring", DemoModels.TeleportRing(), anchored: false));
        Write("prefab/character/prefab/", "herb_windbloom", ItemAssets("herb_windbloom", DemoModels.Windbloom(), anchored: false));
        Write("prefab/item/mesh/", "staff_01", ItemAssets("staff_01", DemoModels.Staff(), anchored: true));
        Write("prefab/item/mesh/", "staff_xp", ItemAssets("staff_xp", DemoModels.Staff(awakened: true), anchored: true));
        Write("prefab/item/mesh/", "item_chest", ItemAssets("item_chest", DemoModels.TreasureChest(), anchored: false));
        foreach (var material in Items(source, "materials"))
        {
            var name = Text(material, "name");
            // An entry without "color" passes null on to the material template.
            var color = material?["color"]?.AsArray().Select(c => c!.GetValue<float>()).ToArray();
            Write("prefab/mat/", name, [Json(name, AssetKinds.Material, ActorTemplates.Material(color))]);
        }

        // Goes to the content folder directly, not through Write, so the returned list has no
        // entry for it.
        BaseController.Write(contentFolder);
        return written;
    }

    private static List<PackageAssetSource> PartAssets(string name, Rig rig, SkinnedMeshData mesh, bool weapon = false) =>
    [
        Template(name, ActorTemplates.Part(name, rig, name + "_mesh", name + "_mat")),
        new(name + "_mesh", AssetKinds.Mesh, name + "_mesh.glb", ActorGlbWriter.SkinnedMesh(rig, mesh, name)),
        Json(name + "_mat", AssetKinds.Material, ActorTemplates.Material(weapon: weapon)),
    ];

    /// <summary>
    /// A part with its lower levels of detail made by simplification and stored beside it in the same package, each
    /// skinned to the same rig.
    /// </summary>
    private static List<PackageAssetSource> LeveledPartAssets(string name, Rig rig, SkinnedMeshData mesh, bool weapon = false)
    {
        // The template is told only how many levels there are, and the meshes are named by
        // LevelName with the same indexes from 0; count and names must stay in step.
        var levels = Levels(mesh);
        var assets = new List<PackageAssetSource>
        {
            Template(name, ActorTemplates.LeveledPart(name, rig, levels.Count, name + "_mat")),
            Json(name + "_mat", AssetKinds.Material, ActorTemplates.Material(weapon: weapon)),
        };
        assets.AddRange(levels.Select((level, i) => LevelMesh(rig, level, ActorTemplates.LevelName(name, i))));
        return assets;
    }

    /// <summary>
    /// Builds a self-contained model: skeleton, one skinned child per level, their meshes and one
    /// material shared by the levels. When not leveled, the mesh is the only level and its child is
    /// simply "body".
    /// </summary>
    private static List<PackageAssetSource> WholeModel(string name, Rig rig, IReadOnlyDictionary<int, string> slots, string rootBone, SkinnedMeshData mesh,
        bool leveled = false)
    {
        var root = ActorTemplates.ModelRoot(name, rig, name + "_skeleton", slots);
        var levels = leveled ? Levels(mesh) : [mesh];
        var assets = new List<PackageAssetSource> { new(name + "_skeleton", AssetKinds.Skeleton, name + "_skeleton.glb", ActorGlbWriter.Skeleton(rig)) };
        var paths = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            // The first level keeps the name "body" that the model's users look for; every level binds the same bones.
            var child = i == 0 ? "body" : ActorTemplates.LevelName("body", i);
            // Changes the root's JSON in place, so the children must be in before the root is
            // turned into bytes further down.
            ActorTemplates.Children(root).Add(ActorTemplates.SkinnedChild(child, rig, rootBone, ActorTemplates.LevelName(name, i) + "_mesh", name + "_mat"));
            paths.Add(child);
            assets.Add(LevelMesh(rig, levels[i], ActorTemplates.LevelName(name, i)));
        }

        // Runs after the loop because it needs the names of the children already added.
        if (leveled)
        {
            ActorTemplates.LevelGroup(root, paths);
        }

        // The template is made last though it goes first in the list: Template writes the JSON out
        // to bytes at once, and children or a level group added later would be missing from the
        // package.
        assets.Insert(0, Template(name, root));
        assets.Add(Json(name + "_mat", AssetKinds.Material, ActorTemplates.Material()));
        return assets;
    }

    /// <summary>
    /// Each reduced level is simplified from the full mesh, not from the level before it, so errors
    /// don't pile up. A ratio of 1 or more returns the same mesh object unchanged. LevelErrors is
    /// read at the ratio's own index: a ratio of 0.5 in second place would use LevelErrors[1], so
    /// the two tables must line up.
    /// </summary>
    private static List<SkinnedMeshData> Levels(SkinnedMeshData mesh) =>
        [.. ActorTemplates.LevelRatios.Select((ratio, i) => ratio >= 1f ? mesh
            : mesh.Simplified(ratio, ActorTemplates.LevelErrors[i].MaxError, ActorTemplates.LevelErrors[i].KeepWithinError))];

    private static PackageAssetSource LevelMesh(Rig rig, SkinnedMeshData mesh, string name) =>
        new(name + "_mesh", AssetKinds.Mesh, name + "_mesh.glb", ActorGlbWriter.SkinnedMesh(rig, mesh, name));

    /// <summary>
    /// Builds a model without bones: the mesh is written plain, with no rig, and the material uses
    /// the weapon setting for whatever is passed in, the teleport ring and the herb included.
    /// </summary>
    private static List<PackageAssetSource> ItemAssets(string name, SkinnedMeshData mesh, bool anchored) =>
    [
        Template(name, ActorTemplates.Item(name, name + "_mesh", name + "_mat", anchored)),
        new(name + "_mesh", AssetKinds.Mesh, name + "_mesh.glb", ActorGlbWriter.PlainMesh(mesh, name)),
        Json(name + "_mat", AssetKinds.Material, ActorTemplates.Material(weapon: true)),
    ];

    /// <summary>
    /// The asset is named by the clip alone; whose clip it is shows only in the package path.
    /// </summary>
    private static PackageAssetSource Clip(Rig rig, ClipData clip) => new(clip.Name, AssetKinds.Clip, clip.Name + ".glb", ActorGlbWriter.Clip(rig, clip));

    private static PackageAssetSource Template(string name, JsonObject json) => Json(name, AssetKinds.Template, json);

    /// <summary>
    /// Serializes immediately, so later changes to the JSON object do not reach the asset.
    /// </summary>
    private static PackageAssetSource Json(string name, string kind, JsonObject json) =>
        new(name, kind, name + ".json", Encoding.UTF8.GetBytes(json.ToJsonString()));

    /// <summary>
    /// A missing or null section counts as empty, so sections are optional; one that is present but
    /// not an array throws.
    /// </summary>
    private static IEnumerable<JsonNode?> Items(JsonNode source, string key) => source[key]?.AsArray() ?? [];

    /// <summary>
    /// Missing, null and empty text are all refused with the key's name; a value of another JSON
    /// type makes GetValue throw instead.
    /// </summary>
    private static string Text(JsonNode? node, string key) =>
        node?[key]?.GetValue<string>() is { Length: > 0 } text ? text : throw new InvalidDataException($"{SourceFile}: an entry has no \"{key}\"");

    /// <summary>
    /// The name must match the enum's spelling and case, as Enum.Parse is case-sensitive here and
    /// throws on an unknown name.
    /// </summary>
    private static DemoGender Gender(JsonNode? node) => Enum.Parse<DemoGender>(Text(node, "gender"));
}
