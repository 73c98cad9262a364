// Shared between the shim's parts: the handle registry and the objects it holds.
#ifndef TOVRIN_NAVIGATION_INTERNAL_H
#define TOVRIN_NAVIGATION_INTERNAL_H

#include <cstdint>
#include <mutex>
#include <new>
#include <vector>

#include "tovrin_navigation.h"

namespace tnav
{
enum class Kind : uint8_t
{
    Free = 0,
    Mesh = 1,
    Bake = 2,
};

struct Object
{
    virtual ~Object() = default;
};

// Every call runs under this lock: the engine calls from its main thread, tests and tools may not.
std::mutex& Lock();

// Registers an object (the registry owns it from then on); 0 when the registry is full.
uint32_t Register(Object* object, Kind kind);

// The live object behind a handle of that kind, or null for an unknown, stale or foreign handle.
Object* Find(uint32_t handle, Kind kind);

// Frees the object behind a handle; false when the handle is not live.
bool Release(uint32_t handle, Kind kind);

// Hands a new object to the registry and its handle to the caller; with no slot left the object is freed.
int32_t Publish(Object* object, Kind kind, uint32_t* outHandle);

// Runs an entry point body, turning an allocation failure into an error code instead of an abort.
template <typename F>
int32_t Guard(F&& body) noexcept
{
    try
    {
        std::lock_guard<std::mutex> guard(Lock());
        return body();
    }
    catch (const std::bad_alloc&)
    {
        return TNAV_E_MEMORY;
    }
    catch (...)
    {
        return TNAV_E_FAILED;
    }
}
}

#endif
