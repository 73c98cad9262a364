/*
 * Checks how an actor's model is put together from skeleton and parts, swapped for another look,
 * shared through the resource caches and torn down. A request returns an instance without a model;
 * FinishJobs, or DoUpdate in a polling loop, then builds it, and the tests read the result from
 * actorObj. What is attached or hidden before that moment has to be remembered and applied on
 * load. AssemblyFixture is kept in m_parts because some tests compare its counts of loads, copies
 * and releases.
 */
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using static Tovrin.Tests.Actor.Model.AssemblyFixture;

namespace Tovrin.Tests.Actor.Model;

[Collection(TestWorld.Collection)]
public sealed class CharacterAssemblyTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ActorFixture m_actors = new();
    private readonly AssemblyFixture m_parts = new();

    public CharacterAssemblyTests() => TovrinGame.is_playing = true;

    public void Dispose()
    {
        m_actors.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void PartsAreHungOnACopyOfTheSkeletonAndBoundToItsBonesByName()
    {
        var character = ActorManager.GetInstance().GetCharacterInstance(Description("body_a"), false, EActorPriorityType.EActorPriority_Player)!;
        // The instance exists at once, but it has neither a model nor a load result until the
        // queue has run.
        Assert.Equal(EActorResLoadType.EActorResLoad_None, character.actorResLoadType);
        Assert.Null(character.actorObj);

        FinishJobs();
        Assert.Equal(EActorResLoadType.EActorResLoad_Success, character.actorResLoadType);
        var model = character.actorObj!;
        Assert.Same(character.Transform, model.Transform.Parent);
        // The skeleton's bones are children of the model too, so the filter leaves just the parts,
        // in the order they were hung.
        Assert.Equal(["body", "weapon", "hair"], model.Transform.Children.Select(c => c.Owner.Name).Where(n => n is "body" or "weapon" or "hair"));

        var body = model.Transform.Find("body")!.Owner.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.Equal(2, body.Length);
        var bones = body[0].Bones;
        Assert.Equal(["Bip001 Pelvis", "Bip001 Spine", "Bip001 Head"], bones.Take(3).Select(b => b!.Owner.Name));
        // The fourth slot stays null instead of being dropped, so slots 0 to 2 keep the indices
        // the mesh refers to.
        Assert.Null(bones[3]);
        // The bones must lie below this model; bones of a shared skeleton would make characters
        // move together.
        Assert.All(bones.Take(3), b => Assert.True(b!.IsChildOf(model.Transform)));
        Assert.Same(model.Transform.Find("Bip001 Pelvis"), body[0].RootBone);
        Assert.Same(model.Transform.Find("Bip001 Pelvis/Bip001 Spine/Weapon_R"),
            model.Transform.Find("weapon")!.Owner.GetComponentInChildren<SkinnedMeshRenderer>()!.Bones[0]);

        // The bone holder answers by slot, the bone table by name.
        Assert.Equal("Bip001 Head", character.GetBoneByIndex(EBoneType.Tou, false)!.Owner.Name);
        // The two lookups differ on a miss: GetBoneByName falls back to the character's own
        // transform, GetBoneByNameEx gives null.
        Assert.Same(character.Transform, character.GetBoneByName("No Such Bone"));
        Assert.Null(character.GetBoneByNameEx("No Such Bone"));
    }

    [Fact]
    public void ALookChangedTwiceBeforeItIsBuiltBuildsOnlyTheLastAndDropsTheMiddle()
    {
        var character = ActorManager.GetInstance().GetCharacterInstance(Description("body_a"), false, EActorPriorityType.EActorPriority_Player)!;
        FinishJobs();
        var first = character.actorObj!;

        // No job runs between the two changes, so body_b is still waiting when body_c takes its
        // place.
        Assert.True(character.ChangeActorRes(Description("body_b")));
        Assert.True(character.ChangeActorRes(Description("body_c")));
        // The old model stays shown while the new one loads.
        Assert.Same(first, character.actorObj);
        Assert.True(first.ActiveInHierarchy);

        FinishJobs();
        var body = character.actorObj!.Transform.Find("body")!.Owner.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal("body_c", body.SharedMesh!.Name);
        // A mesh that was never copied may have no entry, hence the default of 0. The next check
        // shows that body_b was still loaded once, and that this one reference was given back.
        Assert.Equal(0, m_parts.Meshes.Copies.GetValueOrDefault("body_b"));
        Assert.Equal((1, 1), (m_parts.Meshes.Loads["body_b"], m_parts.Meshes.Releases["body_b"]));
        // The first look went back to the caches as reusable copies.
        Assert.Equal(1, ActorMeshResManager.instance.CachedCount("body_a"));
        Assert.Empty(m_parts.Meshes.OverReleased);
    }

    [Fact]
    public void EveryReferenceALoadCountedIsReleasedExactlyOnce()
    {
        var manager = ActorManager.GetInstance();
        // The three actors cover different sets of references: parts with an extra material, a
        // single model with a clip, and a model that plays its own controller.
        var multi = manager.GetCharacterInstance(Description("body_a", bodyMaterial: "mat_gold"), false, EActorPriorityType.EActorPriority_User)!;
        var simple = manager.GetSimpleCharacterInstance(new SimpleCharacterResInfo("npc") { actorAnimationList = ["stand"] },
            AnimatorCullingMode.AlwaysAnimate, false, EActorPriorityType.EActorPriority_Npc)!;
        // A model that plays its own controller loads no clips, so it gives none back either.
        var own = manager.GetSimpleCharacterInstance(new SimpleCharacterResInfo("npc_b") { dynamicAnimation = false, actorAnimationList = ["stand"] },
            AnimatorCullingMode.AlwaysAnimate, false, EActorPriorityType.EActorPriority_Npc)!;
        FinishJobs();
        multi.ChangeActorRes(Description("body_b"));
        // This follows the body_b request with no job run between, so a multi-part look that is
        // still pending is dropped in favour of a simple one.
        multi.ChangeActorRes(new SimpleCharacterResInfo("npc_b"));
        simple.ChangeActorRes(Description("body_c"));
        FinishJobs();
        // Left unfinished on purpose: the actor is removed below while this change is still
        // pending, and its references have to balance as well.
        simple.ChangeActorRes(new SimpleCharacterResInfo("npc"));

        manager.RemoveActorInstance(multi);
        manager.RemoveActorInstance(simple);
        manager.RemoveActorInstance(own);
        HeadlessHost.Step();
        Assert.Empty(m_parts.Unbalanced());
        // Just the first look names mat_gold. The count of 1 proves that the material was really
        // loaded, so the empty result above covers it too.
        Assert.True(m_parts.Caches[EActorResType.EActorRes_Material].Loads["mat_gold"] == 1);
        Assert.True(multi.IsDestroyed);
    }

    [Fact]
    public void AnObjectAttachedByNameBeforeLoadingWaitsHiddenAndMovesToItsBoneOnLoad()
    {
        var character = ActorManager.GetInstance().GetCharacterInstance(Description("body_a"), false, EActorPriorityType.EActorPriority_Player)!;
        var sword = new SceneObject("sword").Transform;
        var gone = new SceneObject("gone").Transform;
        var badge = new SceneObject("badge").Transform;
        // False here means not placed yet. The object has been taken over and waits under
        // Attach_Cache, which keeps it hidden until the skeleton exists.
        Assert.False(character.AttachObjcetByBoneName(sword, "Weapon_R", true, new Vector3(0, 0.1f, 0), false, false));
        Assert.False(character.AttachObjcetByBoneName(gone, "Bip001 Head", true, Vector3.Zero, false, false));
        Assert.Equal("Attach_Cache", sword.Parent!.Owner.Name);
        Assert.False(sword.Owner.ActiveInHierarchy);
        // Slot 0 is placed at once, even before the model exists, and is not queued.
        Assert.True(character.AttachObjcetByBoneIndex(badge, 0, true, Vector3.Zero, false));
        Assert.Same(character.Transform, badge.Parent);

        var calls = new List<bool>();
        character.AddLoadedCallback(calls.Add);
        // Destroyed while it waits, so the load has to pass over a dead entry and still place the
        // sword.
        SceneObject.DestroyImmediate(gone.Owner);
        FinishJobs();
        Assert.Equal([true], calls);
        Assert.Equal("Weapon_R", sword.Parent!.Owner.Name);
        // The offset is compared in world space: the sword must sit 0.1 above the Weapon_R bone,
        // within a small rounding tolerance.
        Assert.True(Vector3.Distance(sword.Parent.Position + new Vector3(0, 0.1f, 0), sword.Position) < 1e-4f);
        Assert.True(sword.Owner.ActiveInHierarchy);
        Assert.Same(character.Transform, badge.Parent);

        // A callback registered once the model is in place fires at once.
        character.AddLoadedCallback(calls.Add);
        Assert.Equal([true, true], calls);
    }

    [Fact]
    public void AFailedLoadReportsFalseOnceAndAnObjectAttachedByNameIsRefused()
    {
        // The using declaration lasts to the end of the method, so the message counts as expected
        // for the whole test.
        using var _ = Logs.Expect("no file for the bundle no_skeleton");
        var character = ActorManager.GetInstance().GetCharacterInstance(new CharacterResInfo { actorBone = "no_skeleton" }, false,
            EActorPriorityType.EActorPriority_Player)!;
        var calls = new List<bool>();
        character.AddLoadedCallback(calls.Add);
        // The skeleton's bundle does not exist: its load fails through the pipeline after some frames.
        Assert.True(HeadlessHost.RunUntil(() =>
        {
            // A step of 1 second is far above the check interval, so each poll can make a check.
            // The limit of 900 keeps a load that never reports from hanging the test.
            ActorAssembleManager.GetInstance().DoUpdate(1f);
            return calls.Count > 0;
        }, 900));
        Assert.Equal([false], calls);
        Assert.Equal(EActorResLoadType.EActorResLoad_Failed, character.actorResLoadType);
        var item = new SceneObject("item").Transform;
        // The return value is false, as it is for an actor still loading, but here the object is
        // not taken over. Its parent stays null, and the caller still has to deal with it.
        Assert.False(character.AttachObjcetByBoneName(item, "Weapon_R", true, Vector3.Zero, false, false));
        Assert.Null(item.Parent);
    }

    [Fact]
    public void ObjectsLeftWaitingInTheAttachCacheAreDestroyedWhenTheirActorIsCleared()
    {
        var manager = ActorManager.GetInstance();
        // No job runs in this test before the objects are attached, so both actors are still
        // without a model. One object goes in by bone slot and two by bone name, which covers both
        // ways into the cache.
        var failed = manager.GetCharacterInstance(new CharacterResInfo { actorBone = "no_skeleton" }, false, EActorPriorityType.EActorPriority_Player)!;
        var pending = manager.GetCharacterInstance(Description("body_a"), false, EActorPriorityType.EActorPriority_Player)!;
        var effect = new SceneObject("effect").Transform;
        var ribbon = new SceneObject("ribbon").Transform;
        var kept = new SceneObject("kept").Transform;
        failed.AttachObjcetByBoneIndex(effect, (int)EBoneType.RightWeapon, true, Vector3.Zero, false);
        pending.AttachObjcetByBoneName(ribbon, "Bip001 Head", true, Vector3.Zero, false, false);
        pending.AttachObjcetByBoneName(kept, "Bip001 Head", true, Vector3.Zero, false, false);
        // Moving the object out of the cache takes it back from the actor, so the clearing below
        // must leave it alone.
        kept.SetParent(null, true);

        manager.RemoveActorInstance(failed);
        manager.RemoveActorInstance(pending);
        HeadlessHost.Step();
        Assert.True(effect.IsDestroyed);
        Assert.True(ribbon.IsDestroyed);
        // An object its owner took back out of the cache is the owner's again.
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void AnItemModelIsParkedUnderItsNameOnRemovalAndTheNextItemReusesIt()
    {
        var manager = ActorManager.GetInstance();
        var item = manager.GetItemInstance("npc")!;
        FinishJobs();
        var model = item.actorObj!;
        manager.RemoveActorInstance(item);
        // Removal does not destroy the model. It is parked in the prefab cache under the name it
        // was requested by, which is how the next request finds it.
        Assert.Equal(1, ActorPrefabResManager.instance.CachedCount("npc"));
        Assert.Equal("npc", model.Name);

        var next = manager.GetItemInstance("npc")!;
        FinishJobs();
        Assert.Same(model, next.actorObj);

        var nameless = manager.GetItemInstance("")!;
        var calls = new List<bool>();
        nameless.AddLoadedCallback(calls.Add);
        FinishJobs();
        // Running the jobs brings this instance no callback, neither true nor false, so a caller
        // cannot count on one arriving.
        Assert.Empty(calls);
    }

    [Fact]
    public void HidingThePartBeforeItIsBuiltKeepsItHiddenAndANewLookForgetsTheWish()
    {
        var character = ActorManager.GetInstance().GetCharacterInstance(Description("body_a"), false, EActorPriorityType.EActorPriority_Player)!;
        // There is no weapon object yet, so the wish is stored and applied when the part is built.
        character.SetElementActive(EActorElementType.EActorElement_Weapon, false);
        FinishJobs();
        Assert.False(character.actorObj!.Transform.Find("weapon")!.Owner.ActiveSelf);
        character.ChangeActorRes(Description("body_b"));
        FinishJobs();
        // The wish belongs to one look. After the change the new weapon is shown, although
        // SetElementActive was never called with true.
        Assert.True(character.actorObj!.Transform.Find("weapon")!.Owner.ActiveSelf);
    }
}
