/*
 * Spawns pets from sheet rows and checks their model, owner-dependent form, skill, partner action
 * and move reports. Sheets opens the rows and registers the model and its clip, and must run
 * before Pet, which adds the entity and finishes its loading jobs. The user's pet also takes its
 * tier from the script, so Answer has to be set up before that pet is added. Later changes arrive
 * through CallHostFromLua, the download notice or passing frames.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity;

/// <summary>Pets: the pet sheet's model, its owner's form, the user's pet's tier skill, partner actions and move reports.</summary>
public sealed class PetTests : MovementFixture
{
    /// <summary>
    /// Builds a full pet row. The order of the skills matters, as the tier picks one by its
    /// position, and effect 70 must be in the opened sheets too.
    /// </summary>
    private static CfgPetSheet Row(int id, string prefab = "fox_t", float scale = 0.6f, params int[] skills)
    {
        var row = new CfgPetSheet { id = id, pet_client = new CfgPetClientInfo { prefab_name = prefab, scale = scale } };
        row.pet_client.animation_info.Add(new CfgPreloadAnimationInfo { name = "stand" });
        row.pet_client.effects = [70];
        foreach (var skill in skills)
        {
            row.pet_skill.Add(new CfgPetSkill { skill_id = skill });
        }

        return row;
    }

    private static void Sheets()
    {
        // Row 32 has no client data on purpose: it serves the test that changes a pet to a row
        // without a model.
        SheetConfigFixture.Open((31, Row(31, skills: [901, 902])), (32, new CfgPetSheet { id = 32 }), (70, new ConfEffect { id = 70, fx_Name = "fx_pet" }));
        ActorFixture.WholeModel("fox_t");
        ActorFixture.Clip("fox_t", "stand", loop: true);
    }

    private static T Pet<T>(int id, int owner, EEntityType type = EEntityType.Pet, Vector3 pos = default)
        where T : PetEntity
    {
        var record = EntityFixture.Record(id, type, pos: pos);
        record.owner_id = owner;
        record.pet_main_data = new PBPetMainData { pet_sheet_id = 31 };
        // The cast makes the test fail at once if the entity type creates another class than the
        // one asked for.
        var pet = (T)Entities.AddEntity(id, type, record)!;
        ActorFixture.FinishJobs();
        return pet;
    }

    [Fact]
    public void On_a_partial_install_a_pet_missing_its_model_wears_the_default_pet_raises_its_bundle_and_takes_its_own_when_it_arrives()
    {
        // A fresh world counts as a partial install: the pet's model is pending, the default pet's is here.
        using var folder = new TempFolder();
        Tovrin.Common.Resource.ResourcePath.Configure(folder.File("data"), folder.File("content"));
        // The clips load from the animator's folder, here apart from the model's name.
        var clips = Path.Combine(Tovrin.Common.Resource.ResourcePath.streamingBundlePath, "fox_clips");
        Directory.CreateDirectory(clips);
        File.WriteAllText(Path.Combine(clips, "stand"), "x");
        File.WriteAllText(Path.Combine(Tovrin.Common.Resource.ResourcePath.streamingBundlePath, "fox_def"), "x");
        var pending = new BundleInfo { bundleName = "fox_t", size = 4096 };
        // The pet's bundle is known as still to be downloaded, so that asking for the missing
        // model can raise this very entry.
        MiniUpdateController.instance.AddPending(pending);
        NamedConfigFixture.Open((MiniClientResManager.ConfigName, new CfgMiniClientConfig { def_pet_id = 33 }));
        var own = Row(31);
        own.pet_client.animator_name = "fox_clips";
        SheetConfigFixture.Open((31, own), (33, Row(33, "fox_def")), (70, new ConfEffect { id = 70, fx_Name = "fx_pet" }));
        ActorFixture.WholeModel("fox_t");
        ActorFixture.WholeModel("fox_def");

        var pet = Pet<PetEntity>(200, 0);
        Assert.Equal("fox_def", ((SimpleCharacterResInfo)((CharacterInstance)pet.actorInstance!).actorResInfo!).actorPrefab);
        Assert.Equal([pending], MiniUpdateController.instance.raisedEntries);

        // The file is put in place before the download is announced, because the pet looks for its
        // own model again on that notice. The reload is a job as well and has to be finished
        // before the check.
        File.WriteAllText(Path.Combine(Tovrin.Common.Resource.ResourcePath.streamingBundlePath, "fox_t"), "x");
        MiniUpdateDelegate.GetInstance().OnResDownloaded(pending, true);
        ActorFixture.FinishJobs();
        Assert.Equal("fox_t", ((SimpleCharacterResInfo)((CharacterInstance)pet.actorInstance!).actorResInfo!).actorPrefab);
    }

    [Fact]
    public void A_pet_wears_its_sheet_rows_model_scale_and_effects_and_a_row_without_client_data_keeps_it()
    {
        Sheets();
        var pet = Pet<PetEntity>(200, 0);
        var actor = pet.actorInstance!;
        Assert.Equal("pet_200", actor.Owner.Name);
        Assert.Equal(0.6f, actor.scale, 4);
        Assert.Equal(LayerUtils.PlayerLayer, actor.Owner.Layer);
        Assert.False(pet.isUseFake);
        Assert.NotNull(pet.shadowModule);

        CallHostFromLua.OnEntityPetChange(200, 32);
        // The pet takes the new sheet id, but with no client data to build from it keeps the same
        // actor instance.
        Assert.Same(actor, pet.actorInstance);
        Assert.Equal(32, pet.petSheetID);
    }

    [Fact]
    public void A_pet_of_a_placeholder_owner_is_a_placeholder_without_a_shadow()
    {
        Sheets();
        var owner = Player(100, new Vector3(60, 0, 0));
        // The owner becomes a placeholder before the pet exists, so the pet finds it in that form
        // when it is added.
        owner.OnChangeShowState(true);
        Assert.True(owner.isUseFake);

        var pet = Pet<PetEntity>(200, 100);
        Assert.True(pet.isUseFake);
        Assert.Null(pet.shadowModule);
    }

    /// <summary>
    /// Tiers count from 1: tier 1 is the first skill, 901, and tier 2 the second, 902. Tier 0 and
    /// tier 3 lie outside the two skills and give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 901)]
    [InlineData(2, 902)]
    [InlineData(3, 0)]
    public void The_users_pet_takes_the_skill_of_its_tier(int tier, int skill)
    {
        Sheets();
        Answer(("GetPetJie", tier));
        var pet = Pet<UserPetEntity>(201, 1, EEntityType.UserPet);
        Assert.Equal(skill, pet.ActiveSkill);
        Assert.Equal(201, UserPetManager.GetInstance().userPetEntityID);

        pet.SetActiveSkill(2);
        // Tier 9 has no skill, and here the pet keeps 902 instead of dropping to 0 as it does when
        // it starts with such a tier.
        pet.SetActiveSkill(9);
        Assert.Equal(902, pet.ActiveSkill);
    }

    [Fact]
    public void A_partner_action_holds_the_ai_for_its_length_counted_from_the_first_call()
    {
        Sheets();
        var pet = Pet<UserPetEntity>(201, 1, EEntityType.UserPet);
        var pets = UserPetManager.GetInstance();
        CallHostFromLua.PlayPartnerAction(5, 0.1f);
        Assert.False(pets.aiState);
        Frame(0.05f);
        // The second call replaces the length but not the start, so the action ends 0.3 s after
        // the first call. It still plays at 0.25 s, well past the first length of 0.1 s, and is
        // over at 0.35 s.
        CallHostFromLua.PlayPartnerAction(5, 0.3f);
        Frame(0.2f);
        Assert.True(pet.isPlayingPartnerAction);
        Frame(0.1f);
        Assert.False(pet.isPlayingPartnerAction);
        Assert.True(pets.aiState);
    }

    [Fact]
    public void The_users_pet_reports_after_two_metres_counted_per_axis_and_never_in_flight_terms()
    {
        Sheets();
        var pet = Pet<UserPetEntity>(201, 1, EEntityType.UserPet);
        Frame();
        // Adding the pet may already have sent reports, so only those after this count are looked
        // at.
        var before = Reports.Length;

        // The distance adds up the axes: 0.707 + 0.707 = 1.414, though the straight line is only 1
        // m. The next move adds 0.8 and makes 2.214, past the limit of 2, while the straight line
        // would be about 1.57 m and stay below it.
        pet.SetPosition(pet.position + new Vector3(0.707f, 0, 0.707f), true);
        Assert.Equal(1.414f, pet.GetSumDistance(), 3);
        pet.SetPosition(pet.position + new Vector3(0.4f, 0, 0.4f), true);
        pet.SendMoveReport(false);

        var report = Assert.Single(Reports.Skip(before), r => r.entity_id == 201);
        Assert.Null(report.fly_dir);
        Assert.Equal(pet.position.X, report.pos!.x, 3);
        // Sending the report sets the sum back to 0, so the next two metres are counted afresh.
        Assert.Equal(0f, pet.GetSumDistance());
    }

    /// <summary>
    /// Answers script calls by function name. For an unlisted function FirstOrDefault gives a tuple
    /// with a null name, which the pattern rejects, so the call gets null for an answer.
    /// </summary>
    private void Answer(params (string Name, object Value)[] answers) =>
        ScriptCalls.AnswerCalls((_, function, _) => answers.FirstOrDefault(a => a.Name == function) is { Name: not null } a ? [a.Value] : null);
}
