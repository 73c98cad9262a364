/* The mesh simplification shim's C ABI. The engine is the only caller and checks every argument before the call;
 * the shim checks again and answers with an error code, never a crash. */
#ifndef TOVRIN_MESHSIMPLIFY_H
#define TOVRIN_MESHSIMPLIFY_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define TMSH_API __attribute__((visibility("default")))

/* Raised whenever the meaning of a call changes. */
#define TMSH_ABI_VERSION 1

enum
{
    TMSH_OK = 0,
    TMSH_E_ARGUMENT = -2, /* a null pointer, a count or a value out of range */
    TMSH_E_FAILED = -5,   /* the library threw */
};

TMSH_API int32_t tmsh_abi_version(void);

/* Simplifies a triangle list towards target_index_count indices, keeping the surface within target_error (relative
 * to the mesh's extent). indices: index_count entries, a multiple of 3, each below vertex_count; positions:
 * vertex_count tightly packed float triples. sloppy != 0 also merges across borders and seams, for meshes the plain
 * simplifier cannot bring down. destination holds index_count entries; *written receives the indices written, and
 * *result_error, when not null, the error reached. */
TMSH_API int32_t tmsh_simplify(uint32_t* destination, const uint32_t* indices, int32_t index_count, const float* positions,
                               int32_t vertex_count, int32_t target_index_count, float target_error, int32_t sloppy,
                               int32_t* written, float* result_error);

#ifdef __cplusplus
}
#endif

#endif
