/*
 * Runs the resource checks of EntityResCheckManager against a temporary folder in which a test
 * places just the bundle files it wants to be found. The constructor points the resource paths
 * there and registers the defaults of each kind. The theories then send all kinds through one
 * helper, Check, which hides their different signatures and returns the answer together with the
 * resulting model, animator and clips. The missing list is passed by reference and shows what was
 * not found. Players and attached weapons are checked in tests of their own, because their parts
 * are replaced one by one.
 */
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;

namespace Tovrin.Tests.Entity;

/// <summary>
/// The partial install's checks of character, weapon and companion models: every missing bundle is named (clips under
/// the animator's folder), and a check asked to replace puts its kind's default in place while the answer stays false.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class EntityResCheckTests : EntityFixtureBase, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with its own folder and no
    /// bundles in it.
    /// </summary>
    private readonly TempFolder m_folder = new();

    public EntityResCheckTests()
    {
        // A fresh world counts as a partial install until told otherwise.
        ResourcePath.Configure(m_folder.File("data"), m_folder.File("content"));
        // The defaults a replacing check falls back to. Weapons are looked up by occupation: 1
        // gives row 6, 2 gives row 8, and 3 is left out on purpose for the last case of the
        // attached weapon test. The ids are just references; a test that expects a replacement has
        // to register the rows behind them.
        Configs.Configs[MiniClientResManager.ConfigName] = new CfgMiniClientConfig
        {
            def_mount_id = 2,
            def_pet_id = 2,
            def_wing_id = 2,
            def_fabao_id = 2,
            def_npcs = new CfgDefNpcInfos { def_npc_id = 2 },
            def_fashions = new CfgFashionInfos { fashion = { new CfgFashionInfo { id = 70 }, new CfgFashionInfo { id = 71 } } },
            def_weapon = { new CfgDefWeaponInfo { occu = 1, id = 6 }, new CfgDefWeaponInfo { occu = 2, id = 8 } },
        };
    }

    private static EntityResCheckManager Checks => EntityResCheckManager.GetInstance();

    /// <summary>
    /// Makes a new object at each read, so listing it twice gives two separate entries with the
    /// same clip name.
    /// </summary>
    private static CfgPreloadAnimationInfo Idle => new() { name = "idle" };

    private static CfgPreloadAnimationInfo[] Clips(params string[] names) => [.. names.Select(n => new CfgPreloadAnimationInfo { name = n })];

    /// <summary>
    /// Puts small files where the bundles are looked for, which depends on the paths set in the
    /// constructor. A name such as "pet_anim/run" also needs its folder, hence the directory call.
    /// The content is no real bundle: it is enough that the file exists.
    /// </summary>
    private static void Present(params string[] paths)
    {
        foreach (var path in paths)
        {
            var file = Path.Combine(ResourcePath.streamingBundlePath, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "x");
        }
    }

    /// <summary>
    /// Each name must have a case in the switch of Check. One without a case would run through the
    /// creature path and test the wrong method without a sign of it.
    /// </summary>
    public static TheoryData<string> Kinds => ["mount", "pet", "wing", "fabao", "npc", "creature"];

    // Each kind: the model asked for is "<kind>_model" with clips "stand" and "run" under "<kind>_anim"; its default
    // (sheet id 2) is "<kind>_def" with the clip "idle" twice. The answer, the model and clips of the description.
    private (bool Answer, string Model, string Animator, List<string> Clips) Check(string kind, bool replace, ref List<string>? missing)
    {
        var (model, animator, def) = (kind + "_model", kind + "_anim", kind + "_def");
        // Handed over by reference, since a replacing check puts another description in its place.
        // That is why it is read again after the call.
        SimpleCharacterResInfo? description = new(model, animator) { actorAnimationList = ["stand", "run"] };
        bool answer;
        switch (kind)
        {
            case "mount":
                // The default row lists its clip twice, so that the tests can see the repeated
                // name reduced to one.
                Configs.Add(2, new CfgMountSheet { id = 2, client_info = new CfgMountClientInfo { prefab_name = def }, animation_info = { Idle, Idle } });
                CfgMountSheet? mount = new() { id = 1 };
                answer = Checks.CheckMountRes(replace, ref mount, ref description, ref missing);
                // The sheet row and the description have to change together: row 2 with the
                // default model, row 1 with the model asked for. A mix would show one mount with
                // the data of another. Wing and fabao are held to the same rule.
                Assert.Equal(description!.actorPrefab == def ? 2 : 1, mount!.id);
                break;
            case "pet":
                Configs.Add(2, new CfgPetSheet { id = 2, pet_client = new CfgPetClientInfo { prefab_name = def, animation_info = { Idle, Idle } } });
                // The pet check takes no sheet row, so the description is all it can replace.
                answer = Checks.CheckPetRes(replace, ref description, ref missing);
                break;
            case "wing":
                Configs.Add(2, new CfgWingSheet { id = 2, client_info = new CfgWingClientInfo { prefab_name = def, animation_info = { Idle, Idle } } });
                CfgWingSheet? wing = new() { id = 1 };
                answer = Checks.CheckWingRes(replace, ref wing, ref description, ref missing);
                Assert.Equal(description!.actorPrefab == def ? 2 : 1, wing!.id);
                break;
            case "fabao":
                Configs.Add(2, new CfgFabaoSheet { id = 2, client_info = new CfgFabaoClientInfo { prefab_name = def, animation_info = { Idle, Idle } } });
                CfgFabaoSheet? fabao = new() { id = 1 };
                answer = Checks.CheckFabaoRes(replace, ref fabao, ref description, ref missing);
                Assert.Equal(description!.actorPrefab == def ? 2 : 1, fabao!.id);
                break;
            case "npc":
                Creature(2, art: a => { a.prefab_name = def; a.animation_info.AddRange(Clips("idle", "idle")); });
                // This overload of the NPC check works on a description and takes the creature
                // type as a number; the default case below uses the one that works on a sheet row.
                answer = Checks.CheckNpcRes(replace, ref description, (int)ECreatureType.ECreature_Monster, 1, ref missing);
                break;
            default:
                // The creature row: its art row names the model, the animator and the clips; "stand" asked first is listed once.
                Creature(1, art: a => { a.prefab_name = model; a.animator_name = animator; a.animation_info.AddRange(Clips("stand", "run", "run")); });
                Creature(2, art: a => { a.prefab_name = def; a.animation_info.AddRange(Clips("idle", "idle")); });
                CfgCreatureSheet? row = Configs.GetSheetConfigByID<CfgCreatureSheet>(1);
                answer = Checks.CheckNpcRes(replace, ref row, ref missing, "stand");
                // Read from the row after the call, which may now be the default creature.
                var art = CharacterEntity.ArtOf(row)!;
                // A default without an animator name uses its model's name for it, so the tuple
                // can be compared in the same way as for the other kinds.
                return (answer, art.prefab_name, string.IsNullOrEmpty(art.animator_name) ? art.prefab_name : art.animator_name,
                    ActorResInfo.AnimationList(art.animation_info, null));
        }

        return (answer, description!.actorPrefab, description.actorAnimator, description.actorAnimationList!);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_model_whose_bundles_are_all_here_passes_unchanged(string kind)
    {
        Present(kind + "_model", kind + "_anim/stand", kind + "_anim/run");
        // Starts as null and has to stay null when nothing is missing: the list is made for the
        // first missing bundle, so callers must be ready for null.
        List<string>? missing = null;
        Assert.Equal((true, kind + "_model", kind + "_anim"), Trim(Check(kind, true, ref missing)));
        Assert.Null(missing);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_missing_clip_is_named_under_the_animator_s_folder_and_a_replacing_check_takes_the_default(string kind)
    {
        // The model and one clip are here and just "run" is absent. One missing clip is enough to
        // swap the whole model with its animator and clips, and the list names that clip alone.
        // The default's own bundles are not in the folder either, yet they are neither named nor a
        // reason to hold back the swap.
        Present(kind + "_model", kind + "_anim/stand");
        List<string>? missing = null;
        var (answer, model, animator, clips) = Check(kind, true, ref missing);

        Assert.False(answer);
        Assert.Equal([kind + "_anim/run"], missing!);
        Assert.Equal((kind + "_def", kind + "_def"), (model, animator));
        Assert.Equal(["idle"], clips);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_check_only_names_every_missing_bundle_and_keeps_the_model(string kind)
    {
        List<string>? missing = null;
        // Nothing was placed in the folder, so all three bundles are named, the model first and
        // then the clips in the order they were asked for. Without the replace flag the
        // description stays untouched.
        var (answer, model, _, clips) = Check(kind, false, ref missing);

        Assert.False(answer);
        Assert.Equal([kind + "_model", kind + "_anim/stand", kind + "_anim/run"], missing!);
        Assert.Equal(kind + "_model", model);
        Assert.Equal(["stand", "run"], clips);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Without_a_default_of_its_kind_a_missing_model_stays_as_asked(string kind)
    {
        // Overwrites the defaults from the constructor with an empty set. Even a check asked to
        // replace must then keep the model, and the answer still reports that it is missing.
        Configs.Configs[MiniClientResManager.ConfigName] = new CfgMiniClientConfig();
        List<string>? missing = null;
        var (answer, model, _, _) = Check(kind, true, ref missing);
        Assert.False(answer);
        Assert.Equal(kind + "_model", model);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void On_a_complete_install_every_check_passes_without_looking(string kind)
    {
        // Marks the install as complete. The folder is empty, so a pass with no missing list shows
        // that the files were not looked at.
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        List<string>? missing = null;
        Assert.Equal((true, kind + "_model", kind + "_anim"), Trim(Check(kind, true, ref missing)));
        Assert.Null(missing);
    }

    /// <summary>
    /// Leaves the clip list out, because a list inside a tuple is compared by reference and two
    /// equal lists would not match.
    /// </summary>
    private static (bool, string, string) Trim((bool Answer, string Model, string Animator, List<string> Clips) r) => (r.Answer, r.Model, r.Animator);

    /// <summary>
    /// Registers a fashion and its model sheet under the same id. Both mesh fields get the same
    /// name, so the result does not depend on which of them is read.
    /// </summary>
    private void Fashion(int id, EFashionPosType pos, string mesh, int fx)
    {
        Configs.Add(id, new CfgFashionSheet
        {
            id = id,
            base_info = new CfgFashionBaseInfo { fashion_pos = pos },
            client_info = new CfgFashionClientInfo { model_info = { new CfgFashionModelInfo { occupation = 1, model_id = id, attach_fx_id = fx } } },
        });
        Configs.Add(id, new CfgModelSheet { id = id, mesh = mesh, mesh_mid = mesh });
    }

    private void Weapon(int id, int occu, params string[] prefabs)
    {
        var row = new CfgShenbing { id = id, occu = occu, client = new CfgShenbingClient() };
        row.client.prefab.AddRange(prefabs);
        // Each weapon has a second form with the suffix "_xp": "fan_1" also brings "fan_1_xp", and
        // each is a bundle of its own.
        row.client.xp_prefab.AddRange(prefabs.Select(p => p + "_xp"));
        Configs.Add(id, row);
    }

    [Theory]
    [InlineData(true, true, "def_dress", "def_blade")]     // both missing: the default dress (never the default weapon fashion) and weapon
    [InlineData(false, true, "dress_1", "def_blade")]      // the weapon alone
    [InlineData(true, false, "def_dress", "blade_1")]      // the body alone; hair keeps its own mesh either way
    public void A_player_missing_its_parts_wears_the_default_fashions_and_weapon(bool bodyMissing, bool weaponMissing, string body, string weapon)
    {
        // The two default fashions carry different effects, 33 and 34, so the effect list below
        // shows which of them was really put on.
        Fashion(70, EFashionPosType.EFashionPos_Dress, "def_dress", 33);
        Fashion(71, EFashionPosType.EFashionPos_Weapon, "def_weapon_fashion", 34);
        Weapon(6, 1, "def_blade");
        Present("hair_1");
        if (!bodyMissing)
        {
            Present("dress_1");
        }

        if (!weaponMissing)
        {
            Present("blade_1");
        }

        var description = new CharacterResInfo();
        description.AddActorElementInfo(EActorElementType.EActorElement_Body, "dress_1", false, "");
        description.AddActorElementInfo(EActorElementType.EActorElement_Hair, "hair_1", false, "");
        description.AddActorElementInfo(EActorElementType.EActorElement_Weapon, "blade_1", false, "");
        var data = new CharacterData { characterResInfo = description };
        var missing = new List<string>();
        // A second reference to the same list. The check must append to a list it is given and not
        // replace it, which Assert.Same proves after the call.
        var list = missing;

        Checks.CheckPlayerRes(data, ref list, 1, 1, false, false);

        Assert.Same(missing, list);
        Assert.Equal(
            (body, "hair_1", weapon),
            (description.GetActorElementInfo(EActorElementType.EActorElement_Body)!.meshName, description.GetActorElementInfo(EActorElementType.EActorElement_Hair)!.meshName,
                description.GetActorElementInfo(EActorElementType.EActorElement_Weapon)!.meshName));
        // Effect 33 comes with the default dress and is absent when the player keeps its own body.
        // 34 must not appear even when the weapon was replaced.
        Assert.Equal(bodyMissing ? [33] : [], data.attachFxIDs);
        // The names that were asked for are listed, the body before the weapon, and not those of
        // the defaults; OfType drops the nulls of parts that are present.
        Assert.Equal(new[] { bodyMissing ? "dress_1" : null, weaponMissing ? "blade_1" : null }.OfType<string>(), missing);
    }

    [Fact]
    public void A_weapon_shown_as_attached_models_is_not_replaced_as_a_part_and_its_pieces_are_checked_in_both_forms()
    {
        // Occupations 2 and 3 show their weapons as attached models. They differ in the defaults
        // set by the constructor: 2 has one and 3 has none.
        Configs.Configs["shenbing_attach"] = new CfgShenbingAttachConfig
        {
            attach =
            {
                new CfgShenbingAttachInfo { occu = 2, is_attach = true, normal = { new CfgShenbingBoneInfo { stickbone = "R" } }, xp = { new CfgShenbingBoneInfo { stickbone = "L" } } },
                new CfgShenbingAttachInfo { occu = 3, is_attach = true, normal = { new CfgShenbingBoneInfo { stickbone = "R" } } },
            },
        };
        Weapon(7, 2, "fan_1");
        Weapon(8, 2, "def_fan");
        Present("fan_1");

        // A player of that weapon occupation keeps its missing weapon part: the attached models are checked apart.
        var description = new CharacterResInfo();
        description.AddActorElementInfo(EActorElementType.EActorElement_Weapon, "fan_part", false, "");
        List<string>? missing = null;
        // The weapon occupation here is 2. Its part "fan_part" is not in the folder, but swapping
        // it as a mesh would be wrong for a weapon shown by attached models, so the name must
        // stay.
        Checks.CheckPlayerRes(new CharacterData { characterResInfo = description }, ref missing, 1, 2, false, false);
        Assert.Equal("fan_part", description.GetActorElementInfo(EActorElementType.EActorElement_Weapon)!.meshName);

        missing = null;
        CfgShenbing? row = Configs.GetSheetConfigByID<CfgShenbing>(7);
        // Only "fan_1" was placed in the folder, so the normal form is found and "fan_1_xp" is the
        // one piece named. The row is kept, as no replacement was asked for.
        Checks.CheckAttachWeaponRes(false, ref row, ref missing);
        Assert.Equal(7, row!.id);
        Assert.Equal(["fan_1_xp"], missing!);

        missing = null;
        // The same row with the flag set becomes row 8, the default of occupation 2. The list
        // still names the piece of the old row alone, although the bundles of "def_fan" are absent
        // too.
        Checks.CheckAttachWeaponRes(true, ref row, ref missing);
        Assert.Equal(8, row!.id);
        Assert.Equal(["fan_1_xp"], missing!);

        // An occupation without a default weapon keeps its record.
        Weapon(9, 3, "bow_1");
        // The bundle of "bow_1" is missing and replacing is allowed, but the defaults hold nothing
        // for occupation 3, so row 9 has to come back unchanged and not as null.
        row = Configs.GetSheetConfigByID<CfgShenbing>(9);
        Checks.CheckAttachWeaponRes(true, ref row, ref missing);
        Assert.Equal(9, row!.id);
    }

    [Fact]
    public void An_animation_check_raises_the_missing_clip_and_passes_a_present_one()
    {
        // The clip is looked for as "hero/stand", the animator's name being the folder. An empty
        // clip name asks for nothing and passes; "run" has no file and gives false.
        Present("hero/stand");
        Assert.True(Checks.CheckActorAnimRes("hero", "stand"));
        Assert.True(Checks.CheckActorAnimRes("hero", ""));
        Assert.False(Checks.CheckActorAnimRes("hero", "run"));
    }

    /// <summary>
    /// Hides the base method. The class names IDisposable again, so a call through the interface,
    /// as xUnit makes it, lands here and not in the base; without that the folder would not be
    /// disposed. The base goes first, so the world is taken down while its resource folder still
    /// exists.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        m_folder.Dispose();
    }
}
