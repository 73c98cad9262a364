using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Text.Json.Nodes;
using Tovrin.Common.Resource;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>
/// Template JSON of the demo actors: bone trees from a rig (every bone an object at its rest offset), the bone
/// holder's slots by path, skinned mesh renderers bound by bone name (parts) or by reference (whole models), plain
/// mesh renderers (items), and the character material.
/// </summary>
public static class ActorTemplates
{
    /// <summary>The shader every demo character material uses.</summary>
    public const string CharacterShader = "Tovrin/Character";

    /// <summary>The bone holder's slot of each humanoid bone that has one.</summary>
    public static readonly FrozenDictionary<int, string> HumanoidSlots = new Dictionary<int, string>
    {
        [(int)EBoneType.Default] = DemoRigs.Pelvis,
        [(int)EBoneType.Tou] = DemoRigs.Head,
        [(int)EBoneType.Xiong] = DemoRigs.Chest,
        [(int)EBoneType.LeftWeapon] = DemoRigs.WeaponLeft,
        [(int)EBoneType.RightWeapon] = DemoRigs.WeaponRight,
        [(int)EBoneType.LeftShou] = DemoRigs.Side("L", "Hand"),
        [(int)EBoneType.RightShou] = DemoRigs.Side("R", "Hand"),
        [(int)EBoneType.LeftGebo] = DemoRigs.Side("L", "Forearm"),
        [(int)EBoneType.RightGebo] = DemoRigs.Side("R", "Forearm"),
        [(int)EBoneType.LeftJian] = DemoRigs.Side("L", "UpperArm"),
        [(int)EBoneType.RightJian] = DemoRigs.Side("R", "UpperArm"),
        [(int)EBoneType.LeftTui] = DemoRigs.Side("L", "Thigh"),
        [(int)EBoneType.RightTui] = DemoRigs.Side("R", "Thigh"),
        [(int)EBoneType.LeftJiao] = DemoRigs.Side("L", "Foot"),
        [(int)EBoneType.RightJiao] = DemoRigs.Side("R", "Foot"),
        [(int)EBoneType.UI_Hit] = DemoRigs.HitPoint,
        [(int)EBoneType.UI_HeadName] = DemoRigs.HeadName,
        [(int)EBoneType.UI_Hit_Maozi] = DemoRigs.HatPoint,
        [(int)EBoneType.Drop_Point] = DemoRigs.DropPoint,
        [(int)EBoneType.Back] = DemoRigs.WingPoint,
    }.ToFrozenDictionary();

    public static readonly FrozenDictionary<int, string> MountSlots = new Dictionary<int, string>
    {
        [(int)EBoneType.Default] = "Mount Root",
        [(int)EBoneType.Tou] = "Mount Head",
        [(int)EBoneType.Xiong] = "Mount Spine",
        [(int)EBoneType.Weiba] = "Mount Tail",
        [(int)EBoneType.UI_HeadName] = "Mount Head",
    }.ToFrozenDictionary();

    public static readonly FrozenDictionary<int, string> WingSlots = new Dictionary<int, string> { [(int)EBoneType.Default] = DemoRigs.WingRoot }.ToFrozenDictionary();

    /// <summary>The path of each bone from the root object, by bone name.</summary>
    public static Dictionary<string, string> Paths(Rig rig)
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < rig.Bones.Count; i++)
        {
            var bone = rig.Bones[i];
            paths[bone.Name] = bone.Parent is null ? bone.Name : paths[bone.Parent] + "/" + bone.Name;
        }

        return paths;
    }

    /// <summary>
    /// A model root: an animator (over the rig's skeleton asset when one is named), a bone holder with the given slots
    /// and the rig's bone tree; children are added by the caller.
    /// </summary>
    public static JsonObject ModelRoot(string name, Rig rig, string? skeletonAsset, IReadOnlyDictionary<int, string> slots)
    {
        var paths = Paths(rig);
        var slotArray = new JsonArray();
        for (int i = 0; i < SlotCount; i++)
        {
            slotArray.Add(slots.TryGetValue(i, out var bone) ? Ref(paths[bone]) : null);
        }

        var animator = new JsonObject();
        if (skeletonAsset is not null)
        {
            animator["Skeleton"] = Asset(skeletonAsset);
        }

        var root = Node(name);
        Components(root).Add(Component("Animator", animator));
        Components(root).Add(Component("CharacterBoneInfo", new JsonObject { ["m_CommonBoneTrans"] = slotArray }));
        var nodes = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var bone in rig.Bones)
        {
            var node = Node(bone.Name, bone.Offset);
            nodes[bone.Name] = node;
            Children(bone.Parent is null ? root : nodes[bone.Parent]).Add(node);
        }

        return root;
    }

    /// <summary>A part: a skinned mesh renderer naming the skeleton bones its skin uses.</summary>
    public static JsonObject Part(string name, Rig rig, string meshAsset, string materialAsset)
    {
        var part = Node(name);
        Components(part).Add(Component("SkinnedMeshRenderer", new JsonObject
        {
            ["SharedMesh"] = Asset(meshAsset),
            ["SharedMaterials"] = new JsonArray(Asset(materialAsset)),
        }));
        Components(part).Add(Component("BoneInfo", new JsonObject { ["m_BoneNames"] = new JsonArray([.. rig.Bones.Select(b => (JsonNode)b.Name)]) }));
        return part;
    }

    /// <summary>The share of triangles each level of a character keeps, most detailed first.</summary>
    public static readonly ImmutableArray<float> LevelRatios = [1f, 0.45f, 0.2f, 0.08f];

    /// <summary>
    /// How far each level's surface may move from the made mesh, as a share of the mesh's extent, and whether that
    /// bound holds even where the share of triangles asked for is not reached. The first lower level is seen from
    /// where the camera follows the player: within 0.5 % (about 9 mm on a 1.8 m figure, under a pixel at 720 lines from
    /// 7 m) its outline stays as made. The next keeps within 1.5 %, more triangles than asked where it must: a thin arm
    /// cut to a fifth breaks into pieces at the middle distance. The last saves what it is asked to.
    /// </summary>
    public static readonly ImmutableArray<(float MaxError, bool KeepWithinError)> LevelErrors = [(0f, true), (0.005f, true), (0.015f, true), (0.05f, false)];

    /// <summary>
    /// The screen height (a share of the view's) from which each level shows. A figure of 1.8 m keeps its full detail
    /// to about 7 m in the game's view, its outline-keeping level to about 15 m (the player where the camera follows
    /// it, and the crowd around it), the next to about 45 m; the last level never vanishes, so a far character is still
    /// seen.
    /// </summary>
    public static readonly ImmutableArray<float> LevelHeights = [0.3f, 0.15f, 0.05f, 0f];

    /// <summary>The figure's height and middle, against which a character's levels are measured.</summary>
    private const float FigureHeight = 1.8f;

    /// <summary>The name of a lower level's object and mesh asset.</summary>
    public static string LevelName(string name, int level) => level == 0 ? name : FormattableString.Invariant($"{name}_lod{level}");

    /// <summary>
    /// A level-of-detail group on <paramref name="holder"/> over one renderer object per level (paths from the
    /// template's root, "." for the root itself), measured as a standing figure.
    /// </summary>
    public static void LevelGroup(JsonObject holder, IReadOnlyList<string> levelPaths)
    {
        var lods = new JsonArray();
        for (int i = 0; i < levelPaths.Count; i++)
        {
            lods.Add(new JsonObject { ["ScreenRelativeTransitionHeight"] = LevelHeights[i], ["Renderers"] = new JsonArray(Ref(levelPaths[i])) });
        }

        Components(holder).Add(Component("LODGroup", new JsonObject
        {
            ["Size"] = FigureHeight,
            ["LocalReferencePoint"] = new JsonArray(0f, FigureHeight / 2f, 0f),
            ["Lods"] = lods,
        }));
    }

    /// <summary>A part whose lower levels hang under it, each binding the same skeleton bones by name.</summary>
    public static JsonObject LeveledPart(string name, Rig rig, int levels, string materialAsset)
    {
        var part = Part(name, rig, name + "_mesh", materialAsset);
        var paths = new List<string> { "." };
        for (int level = 1; level < levels; level++)
        {
            var levelName = LevelName(name, level);
            Children(part).Add(Part(levelName, rig, levelName + "_mesh", materialAsset));
            paths.Add(levelName);
        }

        LevelGroup(part, paths);
        return part;
    }

    /// <summary>A skinned child of a whole model, its bones referenced in the model's own tree.</summary>
    public static JsonObject SkinnedChild(string name, Rig rig, string rootBone, string meshAsset, string materialAsset)
    {
        var paths = Paths(rig);
        var child = Node(name);
        Components(child).Add(Component("SkinnedMeshRenderer", new JsonObject
        {
            ["SharedMesh"] = Asset(meshAsset),
            ["SharedMaterials"] = new JsonArray(Asset(materialAsset)),
            ["Bones"] = new JsonArray([.. rig.Bones.Select(b => (JsonNode)Ref(paths[b.Name]))]),
            ["RootBone"] = Ref(paths[rootBone]),
        }));
        return child;
    }

    /// <summary>An item model: a plain mesh and, when it hangs on a bone, its anchor at the origin.</summary>
    public static JsonObject Item(string name, string meshAsset, string materialAsset, bool anchored)
    {
        var item = Node(name);
        var mesh = Node("mesh");
        Components(mesh).Add(Component("MeshFilter", new JsonObject { ["SharedMesh"] = Asset(meshAsset) }));
        Components(mesh).Add(Component("MeshRenderer", new JsonObject { ["SharedMaterials"] = new JsonArray(Asset(materialAsset)) }));
        Children(item).Add(mesh);
        if (anchored)
        {
            Children(item).Add(Node(DemoRigs.ItemAnchor));
        }

        return item;
    }

    /// <summary>The character material: white (the vertex colours show), with every effect property at rest.</summary>
    public static JsonObject Material(float[]? color = null, bool weapon = false)
    {
        var floats = new JsonObject { ["_Alpha"] = 1f, ["_GrayFactor"] = 0f, ["is_avatar"] = 0f };
        if (weapon)
        {
            floats["_GrayWeaponFactor"] = 0f;
        }

        return new JsonObject
        {
            ["shader"] = CharacterShader,
            ["color"] = new JsonArray([.. (color ?? [1f, 1f, 1f, 1f]).Select(c => (JsonNode)c)]),
            ["colors"] = new JsonObject { ["_AddColor"] = new JsonArray(0f, 0f, 0f, 1f) },
            ["floats"] = floats,
        };
    }

    public static JsonObject Node(string name, System.Numerics.Vector3? position = null)
    {
        var node = new JsonObject { ["name"] = name };
        if (position is { } p)
        {
            node["transform"] = new JsonObject { ["position"] = new JsonArray(p.X, p.Y, p.Z) };
        }

        return node;
    }

    public static JsonArray Children(JsonObject node) => (JsonArray)(node["children"] ??= new JsonArray());

    private static JsonArray Components(JsonObject node) => (JsonArray)(node["components"] ??= new JsonArray());

    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    private static JsonObject Asset(string name) => new() { ["asset"] = name };

    private static JsonObject Ref(string path) => new() { ["ref"] = path };

    /// <summary>The number of common bone slots a bone holder has.</summary>
    private const int SlotCount = 38;
}
