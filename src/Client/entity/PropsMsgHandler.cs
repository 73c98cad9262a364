using PBProto;
using Tovrin.Net;

namespace Tovrin.MsgHandle;

/// <summary>The compiled handler of the dropped-item messages: drops of defeated creatures, pick-ups and loot rights.</summary>
public class PropsMsgHandler : MsgHandlerBase
{
    public override void RegisterMsgHandler()
    {
        var net = NetManager.GetInstance();
        net.Register<PBMsgSceneCreatureDropNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_CREATURE_DROP_NOTIFY, (_, pb) => PropsManager.OnSceneCreatureDropNotify(pb));
        net.Register<PBMsgScenePickItemResponse>((int)SCENE_MOD_MSGID.MSGID_SCENE_PICKUP_ITEM_RESPONSE, OnPickDropItemResponse);
        net.Register<PBMsgScenePickItemNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_PICKUP_ITEM_NOTIFY, (_, pb) =>
        {
            if (pb != null)
            {
                PropsManager.OnPickDropItemNotify(pb.role_id, pb.entity_id);
            }
        });
        net.Register<PBMsgSceneLootRightChangeNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_LOOT_RIGHT_CHANGE_NOTIFY, (_, pb) =>
        {
            if (pb != null)
            {
                PropsManager.OnLootRightChangeNofity(pb.loot_right, pb.entity_id);
            }
        });
    }

    private static void OnPickDropItemResponse(int msgId, PBMsgScenePickItemResponse? pb)
    {
        if (pb != null)
        {
            _ = NetManager.HandleReturnCode?.Invoke([pb.retcode]);
        }
    }

    /// <summary>Asks to pick a drop up (the drop entity asks once the player is close enough).</summary>
    public static void SendScenePickItemRequest(int entityID) =>
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_PICKUP_ITEM_REQUEST, new PBMsgScenePickItemRequest { entity_id = entityID });
}
