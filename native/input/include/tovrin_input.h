/* The input shim's C ABI. The engine is the only caller and checks every argument first; the shim checks again.
 * A connection is an opaque handle from a small registry: an unknown or closed handle is an error code, never a
 * crash. All calls come from one thread (the engine's main thread). */
#ifndef TOVRIN_INPUT_H
#define TOVRIN_INPUT_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define TINPUT_API __attribute__((visibility("default")))

/* Raised whenever a struct below or the meaning of a call changes. */
#define TINPUT_ABI_VERSION 1

enum
{
    TINPUT_OK = 0,
    TINPUT_E_HANDLE = -1,    /* unknown or closed handle */
    TINPUT_E_ARGUMENT = -2,  /* a null pointer or a count out of range */
    TINPUT_E_DISPLAY = -3,   /* the display cannot be opened */
    TINPUT_E_EXTENSION = -4, /* the server has no XInput 2.1 or newer */
    TINPUT_E_FULL = -5,      /* every registry slot is in use */
};

/* One mouse button going down or up, as the server numbers buttons (1 left, 2 middle, 3 right, 4-7 wheel). */
typedef struct tinput_button_event
{
    int32_t button;
    int32_t pressed; /* 1 down, 0 up */
} tinput_button_event;

TINPUT_API int32_t tinput_abi_version(void);

/* sizeof(tinput_button_event), so the caller can check its layout. */
TINPUT_API int32_t tinput_event_size(void);

/* Opens a connection of its own to the named display (NULL: $DISPLAY) and asks for raw button events of every
 * pointer, wherever they happen. */
TINPUT_API int32_t tinput_open(const char *display_name, uint32_t *handle);

/* Moves up to capacity queued button events, oldest first, into events; *count says how many. Events that do not
 * fit stay queued for the next call. */
TINPUT_API int32_t tinput_drain(uint32_t handle, tinput_button_event *events, int32_t capacity, int32_t *count);

TINPUT_API int32_t tinput_close(uint32_t handle);

#ifdef __cplusplus
}
#endif

#endif
