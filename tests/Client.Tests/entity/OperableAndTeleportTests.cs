/*
 * Checks the trigger boxes of operable objects and teleport points: who sets them off, what the
 * script is told and what the touch does to the object. Operable and Teleport write the config
 * rows and spawn entity 10 or 20; Enter and Leave move a small physics body into and out of the
 * box and run the world so that the trigger fires. The results are read from the recorded script
 * calls and the running effects. Teleport points react to the same touch as operables but do not
 * die of it.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor.Fx;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class OperableAndTeleportTests : EntityFixtureBase
{
    /// <summary>
    /// Spawns entity 10 with effect 21 and a box of 2 m a side. With triggerDead the object dies at
    /// the first touch.
    /// </summary>
    private OperationEntity Operable(bool triggerDead = false, int controlType = 1, int layer = -1)
    {
        FxFixture.Set(Configs, 21);
        Creature(60, ECreatureType.ECreature_Operation, row: r => { r.client_info!.trigger_dead = triggerDead; r.client_info.attach_fx_id = 21; },
            art: a => { a.layer = layer; a.control_info = new CfgControlInfo { type = controlType, center = "[0,1,0]", size = "[2,2,2]" }; });
        return AddCreature<OperationEntity>(10, 60);
    }

    /// <summary>
    /// Spawns entity 20 with effect 31 and a box 3 m wide, which reaches further sideways than the
    /// operable's.
    /// </summary>
    private TeleportEntity Teleport(int controlType = 0, int layer = 5)
    {
        FxFixture.Set(Configs, 31);
        Creature(70, ECreatureType.ECreature_Teleport, row: r => r.client_info!.attach_fx_id = 31,
            art: a => { a.layer = layer; a.control_info = new CfgControlInfo { type = controlType, center = "[0,1,0]", size = "[3,2,3]" }; });
        return AddCreature<TeleportEntity>(20, 70);
    }

    [Fact]
    public void An_object_that_vanishes_on_touch_calls_the_script_first_and_dies_once()
    {
        var operable = Operable(triggerDead: true);
        UpdateEntities();
        var actor = operable.entityDisplay.ActorInstance!;
        Assert.Contains(AttachedFxManager.GetInstance().running.Values, f => f == (21, 10, EFxType.EFx_Static));

        Enter(actor, LayerUtils.UserLayer);
        // The filter keeps the order of the calls, so this also proves that the script hears of
        // the touch before the state changes.
        Assert.Equal(["CallMethodFromHost.OnEntityTriggerEnter", "CallMethodFromHost.UpdateEntityState"],
            CallNames.Where(n => n.EndsWith("TriggerEnter", StringComparison.Ordinal) || n.EndsWith("UpdateEntityState", StringComparison.Ordinal)));
        Assert.True(operable.IsDead());
        Assert.DoesNotContain(AttachedFxManager.GetInstance().running.Values, f => f.FxID == 21);

        // A second visitor touches the dead object. The script hears of this touch as well, which
        // makes two enters, but there is no second state change. The first body never left the
        // box, so the single exit is the second body's.
        Leave(Enter(actor, LayerUtils.UserLayer));
        Assert.Equal(2, CallNames.Count(n => n == "CallMethodFromHost.OnEntityTriggerEnter"));
        Assert.Single(CallNames, n => n == "CallMethodFromHost.UpdateEntityState");
        Assert.Equal([(object?)10], Calls.Single(c => c.Name == "CallMethodFromHost.OnEntityTriggerExit").Args);
    }

    [Fact]
    public void Only_the_local_player_s_layer_touches_them()
    {
        var operable = Operable();
        var teleport = Teleport();
        // Both stand at the origin: the operable's box reaches 1 m out, the teleport point's 1.5 m.
        Enter(operable.entityDisplay.ActorInstance!, LayerUtils.PlayerLayer);
        // At 1.35 m the body, 0.1 m in radius, spans 1.25 to 1.45 m: outside the operable's box
        // and inside the teleport point's. Only the teleport point can answer.
        Enter(teleport.entityDisplay.ActorInstance!, LayerUtils.NpcLayer, 1.35f);
        Assert.DoesNotContain(CallNames, n => n.Contains("Trigger", StringComparison.Ordinal));

        // The same spot as before with only the layer changed, so the layer alone makes the
        // difference.
        Enter(teleport.entityDisplay.ActorInstance!, LayerUtils.UserLayer, 1.35f);
        Assert.Equal([(object?)20], Calls.Single(c => c.Name == "CallMethodFromHost.OnEntityTriggerEnter").Args);
        Assert.False(teleport.IsDead());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void An_object_gets_a_trigger_box_only_for_a_control_type_above_0_and_a_teleport_point_for_any(int controlType, bool operableBox)
    {
        var operable = Operable(controlType: controlType).entityDisplay.ActorInstance!;
        var teleport = Teleport(controlType: controlType).entityDisplay.ActorInstance!;
        Assert.Equal(operableBox, operable.GetComponent<BoxCollider>() is { Enabled: true });
        // An operable gets no working character controller for either control type, so its box is
        // its only bound.
        Assert.False(operable.GetComponent<CharacterController>() is { Enabled: true });
        var box = teleport.GetComponent<BoxCollider>()!;
        Assert.True(box.Enabled && box.IsTrigger);
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(3, 2, 3)), (box.Center, box.Size));
    }

    [Fact]
    public void A_teleport_point_answers_npc_stands_on_the_teleport_layer_and_shows_its_teleport_effect()
    {
        var teleport = Teleport(layer: 5);
        var operable = Operable(layer: -1);
        UpdateEntities();
        // A teleport point passes for an NPC by type, while an operable keeps a type of its own.
        Assert.Equal(EEntityType.NPC, teleport.entityType);
        Assert.True(teleport.IsNpc());
        Assert.Equal(LayerUtils.TeleportLayer, teleport.entityDisplay.ActorInstance!.Owner.Layer);
        Assert.Equal(LayerUtils.OperationNpcLayer, operable.entityDisplay.ActorInstance!.Owner.Layer);
        Assert.Equal(EEntityType.Operation_Npc, operable.entityType);
        // The effect comes from the same attach_fx_id field as an operable's, but it runs as
        // EFx_TeleportFx instead of EFx_Static.
        Assert.Contains(AttachedFxManager.GetInstance().running.Values, f => f == (31, 20, EFxType.EFx_TeleportFx));
        Assert.Equal("20", teleport.entityDisplay.ActorInstance!.Owner.Name);
    }

    /// <summary>A small body on <paramref name="layer"/> steps into the actor's trigger box, <paramref name="side"/> metres off its centre.</summary>
    private static SceneObject Enter(ActorInstance actor, int layer, float side = 0f)
    {
        var body = new SceneObject("visitor") { Layer = layer };
        body.AddComponent<SphereCollider>().Radius = 0.1f;
        // The box centre is local to the actor, so it is turned into a world position first; the
        // sideways offset is then added along the world's X axis.
        body.Transform.Position = actor.Transform.TransformPoint(actor.GetComponent<BoxCollider>()!.Center) + new Vector3(side, 0f, 0f);
        // Trigger events come from the physics step, so the world must run before the caller reads
        // the script calls.
        HeadlessHost.Run(2);
        return body;
    }

    private static void Leave(SceneObject body)
    {
        // The body is moved far out of the box and stays alive, so the exit comes from the
        // movement.
        body.Transform.Position += new Vector3(0f, 0f, 50f);
        HeadlessHost.Run(2);
    }
}
