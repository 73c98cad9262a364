#include "tovrin_meshsimplify.h"

#include <meshoptimizer.h>

#include <cmath>
#include <new>

int32_t tmsh_abi_version(void) { return TMSH_ABI_VERSION; }

int32_t tmsh_simplify(uint32_t* destination, const uint32_t* indices, int32_t index_count, const float* positions,
                      int32_t vertex_count, int32_t target_index_count, float target_error, int32_t sloppy,
                      int32_t* written, float* result_error)
{
    if (!destination || !indices || !positions || !written || index_count <= 0 || index_count % 3 != 0 || vertex_count <= 0
        || target_index_count < 0 || target_index_count > index_count || !std::isfinite(target_error) || target_error < 0.f)
    {
        return TMSH_E_ARGUMENT;
    }

    for (int32_t i = 0; i < index_count; i++)
    {
        if (indices[i] >= static_cast<uint32_t>(vertex_count))
        {
            return TMSH_E_ARGUMENT;
        }
    }

    float error = 0.f;
    size_t count = 0;
    try
    {
        count = sloppy
            ? meshopt_simplifySloppy(destination, indices, static_cast<size_t>(index_count), positions, static_cast<size_t>(vertex_count),
                  sizeof(float) * 3, static_cast<size_t>(target_index_count), target_error, &error)
            : meshopt_simplify(destination, indices, static_cast<size_t>(index_count), positions, static_cast<size_t>(vertex_count),
                  sizeof(float) * 3, static_cast<size_t>(target_index_count), target_error, 0, &error);
    }
    catch (const std::bad_alloc&)
    {
        return TMSH_E_FAILED;
    }

    *written = static_cast<int32_t>(count);
    if (result_error)
    {
        *result_error = error;
    }

    return TMSH_OK;
}
