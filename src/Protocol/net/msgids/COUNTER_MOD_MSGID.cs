namespace PBProto;

/// <summary>Per-player counter ids, between the module's begin and end markers.</summary>
public enum COUNTER_MOD_MSGID
{
    MSGID_MODULE_COUNTER_BEGIN = 327680,
    MSGID_COUNTER_INIT_NOTIFY = 327696,
    MSGID_COUNTER_MODIFY_NOTIFY = 327712,
    MSGID_MODULE_COUNTER_END = 327728,
}
