/* The voice shim's C ABI: capture and playback streams of mono signed 16-bit PCM on the desktop's sound server.
   Every call answers a code (0: success, below 0: the TVOC_E_* below) and never crashes on bad input: handles are
   slot numbers with a generation, sizes are checked. One stream is used by one thread at a time. */
#ifndef TOVRIN_VOICE_H
#define TOVRIN_VOICE_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define TVOC_API __attribute__((visibility("default")))

#define TVOC_ABI_VERSION 1

#define TVOC_OK 0
#define TVOC_E_HANDLE (-1)   /* unknown or closed handle */
#define TVOC_E_ARGUMENT (-2) /* an argument out of range */
#define TVOC_E_SERVER (-3)   /* no sound server answered, or it dropped the stream */
#define TVOC_E_FULL (-4)     /* too many streams open */

#define TVOC_MAX_TEXT 1024
#define TVOC_MAX_RATE 48000
#define TVOC_MAX_BYTES (1024 * 1024)

#define TVOC_CAPTURE 0
#define TVOC_PLAYBACK 1

TVOC_API int32_t tvoc_abi_version(void);

/* Opens a stream. server: UTF-8 server address (server_len bytes; 0 for the session's default). device: a source or
   sink name (0 for the default). fragment_bytes: the latency the stream asks for. */
TVOC_API int32_t tvoc_open(int32_t direction, const char* server, int32_t server_len, const char* device, int32_t device_len,
                           const char* name, int32_t name_len, int32_t sample_rate, int32_t fragment_bytes, uint32_t* handle);

/* Blocks until size bytes were captured into data. */
TVOC_API int32_t tvoc_read(uint32_t handle, uint8_t* data, int32_t size);

/* Blocks until size bytes of data were handed to the server. */
TVOC_API int32_t tvoc_write(uint32_t handle, const uint8_t* data, int32_t size);

/* Waits until what was written has been played. */
TVOC_API int32_t tvoc_drain(uint32_t handle);

TVOC_API int32_t tvoc_close(uint32_t handle);

#ifdef __cplusplus
}
#endif

#endif
