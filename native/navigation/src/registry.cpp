// The handle registry: handles are slot numbers with a generation, so a handle outlives nothing it named.
#include "internal.h"

namespace tnav
{
namespace
{
constexpr uint32_t kSlots = 4096;

struct Slot
{
    Object* object = nullptr;
    Kind kind = Kind::Free;
    uint16_t generation = 1;
};

Slot g_slots[kSlots];
std::mutex g_lock;

Slot* Lookup(uint32_t handle, Kind kind)
{
    const uint32_t index = (handle & 0xFFFFu);
    const uint16_t generation = static_cast<uint16_t>(handle >> 16);
    if (index == 0 || index > kSlots)
    {
        return nullptr;
    }

    Slot& slot = g_slots[index - 1];
    if (slot.kind != kind || slot.generation != generation || slot.object == nullptr)
    {
        return nullptr;
    }

    return &slot;
}
}

std::mutex& Lock()
{
    return g_lock;
}

uint32_t Register(Object* object, Kind kind)
{
    for (uint32_t i = 0; i < kSlots; i++)
    {
        Slot& slot = g_slots[i];
        if (slot.kind == Kind::Free)
        {
            slot.object = object;
            slot.kind = kind;
            return (static_cast<uint32_t>(slot.generation) << 16) | (i + 1);
        }
    }

    return 0;
}

Object* Find(uint32_t handle, Kind kind)
{
    Slot* slot = Lookup(handle, kind);
    return slot == nullptr ? nullptr : slot->object;
}

bool Release(uint32_t handle, Kind kind)
{
    Slot* slot = Lookup(handle, kind);
    if (slot == nullptr)
    {
        return false;
    }

    delete slot->object;
    slot->object = nullptr;
    slot->kind = Kind::Free;
    // Generation 0 never names a live slot, so a zeroed handle is always refused.
    slot->generation = static_cast<uint16_t>(slot->generation == 0xFFFFu ? 1 : slot->generation + 1);
    return true;
}

int32_t Publish(Object* object, Kind kind, uint32_t* outHandle)
{
    const uint32_t handle = Register(object, kind);
    if (handle == 0)
    {
        delete object;
        return TNAV_E_FULL;
    }

    *outHandle = handle;
    return TNAV_OK;
}
}

extern "C" int32_t tnav_abi_version(void)
{
    return TNAV_ABI_VERSION;
}
