/* The C library's heap policy for a window's process: how much freed memory at the heap's top is kept for
 * reuse and how much more the heap grows by. A GL driver that allocates and frees megabytes each frame
 * otherwise gives the pages back after every frame and faults them in again in the next. */
#include <stdlib.h> /* defines __GLIBC__ on the GNU C library */
#if defined(__GLIBC__)
#include <malloc.h>
#endif

#define TOVRIN_API __attribute__((visibility("default")))

/* 1 when both settings were taken, 0 when the C library has no such settings or refused one, -1 on bad
 * arguments. */
TOVRIN_API int tovrin_heap_keep_freed(int kept_bytes, int growth_bytes)
{
    if (kept_bytes <= 0 || growth_bytes <= 0) {
        return -1;
    }
#if defined(__GLIBC__)
    return mallopt(M_TRIM_THRESHOLD, kept_bytes) == 1 && mallopt(M_TOP_PAD, growth_bytes) == 1 ? 1 : 0;
#else
    return 0;
#endif
}
