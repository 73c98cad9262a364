using PBProto;

namespace Tovrin.Sandbox.Scene;

/// <summary>How a player looks to the others: its divine weapon, its XP form and its fashions, told to its room when they change.</summary>
public sealed partial class SceneView
{
    /// <summary>
    /// The divine-weapon switch notice of the demo scripts (module 60, notify 1): the protocol's modules carry no such
    /// notice, so the demo's scripts read it and hand the weapon to the host, as the game's scripts do with theirs.
    /// Fields: 1 entity_id, 2 shenbing_id.
    /// </summary>
    public const int WeaponSwitchNoticeId = (60 << 16) | (1 << 4);

    /// <summary>A player's divine weapon changes; its room hears the switch. False when it is no player in a room or nothing changed.</summary>
    public bool SetWeapon(int entityId, int weaponId)
    {
        lock (m_lock)
        {
            if (Find(entityId) is not { Room: { } room, Role: { } role } || role.shenbing_id == weaponId)
            {
                return false;
            }

            role.shenbing_id = weaponId;
            var frame = Tcp.GameSession.Frame(WeaponSwitchNoticeId, [0x08, .. Varint(entityId), 0x10, .. Varint(weaponId)]);
            foreach (var viewer in room.Players.ToArray())
            {
                viewer.Session!.SendBytes(frame);
            }

            return true;
        }
    }

    /// <summary>A player takes or leaves its XP form; its room hears the XP-status notice.</summary>
    public bool SetXpStatus(int entityId, EXPStatusType status) => Change(entityId, e =>
    {
        if (e.Role is null || e.XpStatus == status)
        {
            return [];
        }

        e.XpStatus = status;
        return [((int)SCENE_MOD_MSGID.MSGID_SCENE_XP_STATUS_NOTIFY, new PBMsgSceneXPStatusNotice { entity_id = e.Id, xp_status = status })];
    });

    /// <summary>A player wears other fashions (weapon fashion first, then the dress); its room hears the fashion-switch notice.</summary>
    public bool SetFashions(int entityId, params int[] fashionIds) => Change(entityId, e =>
    {
        if (e.Role is null)
        {
            return [];
        }

        var view = new PBRoleFashionShow();
        foreach (var id in fashionIds)
        {
            view.show_data.Add(new PBFashionShowData { id = id });
        }

        e.Fashions = view;
        return [((int)FASHION_MOD_MSGID.MSGID_FASHION_SWITCH_NOTIFY, new PBMsgFashionSwitchNotify { entity_id = e.Id, fashion_show = view })];
    });

    private static byte[] Varint(int value)
    {
        // Negative ids go out as ten bytes, as protobuf writes an int32.
        var n = unchecked((ulong)(long)value);
        var bytes = new List<byte>();
        do
        {
            var b = (byte)(n & 0x7F);
            n >>= 7;
            bytes.Add(n != 0 ? (byte)(b | 0x80) : b);
        }
        while (n != 0);

        return [.. bytes];
    }
}
