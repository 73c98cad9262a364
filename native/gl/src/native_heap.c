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

/* What the C library's heap holds: bytes handed out and not yet freed, and freed bytes it keeps for reuse.
 * 1 when both were read, 0 where the C library cannot tell, -1 on a missing output. */
TOVRIN_API int tovrin_heap_usage(long long *in_use, long long *kept_free)
{
    if (in_use == NULL || kept_free == NULL) {
        return -1;
    }
#if defined(__GLIBC__) && (__GLIBC__ > 2 || (__GLIBC__ == 2 && __GLIBC_MINOR__ >= 33))
    struct mallinfo2 info = mallinfo2();
    *in_use = (long long)(info.uordblks + info.hblkhd);
    *kept_free = (long long)info.fordblks;
    return 1;
#else
    *in_use = 0;
    *kept_free = 0;
    return 0;
#endif
}

/* Gives the heap's freed memory back to the system: the top of every arena beyond its pad and the whole free
 * pages inside it. 1 when some memory was given back, 0 when none was or the C library has no such call. */
TOVRIN_API int tovrin_heap_trim(void)
{
#if defined(__GLIBC__)
    return malloc_trim(0);
#else
    return 0;
#endif
}
