namespace PBProto;

// Repeated number fields are generated as arrays that start absent; the contracts promise every list
// starts empty, so callers can read any list without a null check.

public partial class PBEntityData
{
    public PBEntityData()
    {
        role_id_list = [];
    }
}

public partial class PBBuffEffect
{
    public PBBuffEffect()
    {
        buff_effect = [];
    }
}

public partial class PBRolePlayedStoryList
{
    public PBRolePlayedStoryList()
    {
        story_id = [];
    }
}

public partial class PBFrontData
{
    public PBFrontData()
    {
        cinema_data = [];
    }
}

public partial class CfgServerZone
{
    public CfgServerZone()
    {
        gateway_id = [];
    }
}

public partial class PBMsgSceneEntityOutEyeshotNotify
{
    public PBMsgSceneEntityOutEyeshotNotify()
    {
        entity_id = [];
    }
}

public partial class PBMsgScenePlayerAttackListNotify
{
    public PBMsgScenePlayerAttackListNotify()
    {
        role_id_list = [];
    }
}

public partial class PBFightAction
{
    public PBFightAction()
    {
        action_param = [];
    }
}
