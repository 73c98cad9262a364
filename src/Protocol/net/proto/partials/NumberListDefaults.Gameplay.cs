/*
 * Gives each of these messages a parameterless constructor that assigns a zero-length array to its
 * repeated number fields. It runs on a plain new and, by protobuf-net's default, when a decoder
 * creates the object before reading the body. A class can have just one parameterless constructor,
 * so a further list default for one of these messages belongs in the constructor here.
 */
namespace PBProto;

// The generated contracts hold repeated numbers as arrays that start out null; a contract
// starts with every list empty, so a fresh message and a decoded body without the field
// both read as an empty list.

public partial class PBMsgPlayerBianqiangResponse
{
    public PBMsgPlayerBianqiangResponse()
    {
        // The empty array has no slots, so a caller fills the list by assigning a new array, not
        // by index.
        value_list = [];
    }
}

public partial class PBMsgPlayerOpenFuncInitNotify
{
    public PBMsgPlayerOpenFuncInitNotify()
    {
        gained_id = [];
    }
}

public partial class PBMsgTaskHistoryListNotify
{
    public PBMsgTaskHistoryListNotify()
    {
        task_template_id = [];
    }
}

public partial class PBMsgTaskDeleteListNotify
{
    public PBMsgTaskDeleteListNotify()
    {
        task_id = [];
    }
}

public partial class PBMsgItemSellSysRequest
{
    public PBMsgItemSellSysRequest()
    {
        sell_pos_list = [];
    }
}

public partial class PBMsgUseOptionalGiftRequest
{
    public PBMsgUseOptionalGiftRequest()
    {
        drop_pos = [];
    }
}

public partial class PBMsgUseOptionalGiftRespone
{
    public PBMsgUseOptionalGiftRespone()
    {
        drop_pos = [];
    }
}

public partial class PBMsgCombineGemRequest
{
    public PBMsgCombineGemRequest()
    {
        cost_gem_id = [];
    }
}

public partial class PBMsgGemUpgradeRequest
{
    public PBMsgGemUpgradeRequest()
    {
        cost_gem_id = [];
    }
}

public partial class PBMsgXiLianRequest
{
    public PBMsgXiLianRequest()
    {
        lock_prop_slot = [];
    }
}

public partial class PBMsgEquipExchangeRequest
{
    public PBMsgEquipExchangeRequest()
    {
        pack_pos = [];
    }
}

public partial class PBMsgEquipUpgradeRequest
{
    public PBMsgEquipUpgradeRequest()
    {
        pack_pos = [];
    }
}

public partial class PBMsgCombineZhenYanRequest
{
    public PBMsgCombineZhenYanRequest()
    {
        // Each list needs its own assignment; without one, that field would stay null while the
        // other reads as empty.
        cost_zhenyan_pos = [];
        zhenyan_pos = [];
    }
}

public partial class PBMsgZhenYanUpgradeRequest
{
    public PBMsgZhenYanUpgradeRequest()
    {
        pack_pos = [];
    }
}

public partial class PBMsgBangPaiApplyResponse
{
    public PBMsgBangPaiApplyResponse()
    {
        bangpai_id = [];
    }
}

public partial class PBBangPaiExchangeDeleteRequest
{
    public PBBangPaiExchangeDeleteRequest()
    {
        item_serial_ids = [];
    }
}

public partial class PBBangPaiExchangePushListRequest
{
    public PBBangPaiExchangePushListRequest()
    {
        pack_pos = [];
    }
}

public partial class PBMsgRealTimeVoiceShutupInfoResponse
{
    public PBMsgRealTimeVoiceShutupInfoResponse()
    {
        shutup_role = [];
    }
}

public partial class PBChatContent
{
    public PBChatContent()
    {
        // An empty repeated field writes no bytes, so leaving this untouched encodes the same as
        // null would.
        user_defined_param = [];
    }
}

public partial class PBFashionBrief
{
    public PBFashionBrief()
    {
        // After decoding, a length of 0 cannot tell an absent field from a list sent empty.
        fashion_list = [];
    }
}
