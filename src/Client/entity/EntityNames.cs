using PBProto;
using Tovrin.Common;

namespace Tovrin.MsgHandle;

/// <summary>The names an entity record carries for show, cut to the names' length as the record enters (<see cref="ServerText"/>).</summary>
internal static class EntityNames
{
    public static void Cut(PBEntityData record)
    {
        if (record.role_main_data is { } role && Long(role.role_name))
        {
            role.role_name = ServerText.Name(role.role_name);
        }

        if (record.pet_main_data is { } pet && Long(pet.pet_name))
        {
            pet.pet_name = ServerText.Name(pet.pet_name);
        }

        if (Long(record.creature_name))
        {
            record.creature_name = ServerText.Name(record.creature_name);
        }
    }

    private static bool Long(string? name) => name is not null && name.Length > ServerText.NameMaxChars;
}
