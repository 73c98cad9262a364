/* The calling thread's own CPU clock, for measuring a frame's main-thread work to the nanosecond: the kernel's
 * per-thread tick counts step by 10 ms. */
#define _POSIX_C_SOURCE 199309L
#include <stddef.h>
#include <time.h>

#define TOVRIN_API __attribute__((visibility("default")))

/* 1 with the thread's user and system time in *nanoseconds, 0 where the clock cannot be read, -1 on a missing
 * output. */
TOVRIN_API int tovrin_thread_cpu_ns(long long *nanoseconds)
{
    if (nanoseconds == NULL) {
        return -1;
    }
    struct timespec now;
    if (clock_gettime(CLOCK_THREAD_CPUTIME_ID, &now) != 0) {
        *nanoseconds = 0;
        return 0;
    }
    *nanoseconds = (long long)now.tv_sec * 1000000000LL + now.tv_nsec;
    return 1;
}
