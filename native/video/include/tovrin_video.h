/* The video shim's C ABI. Every call answers a code (0 or more: success, below 0: the TVID_E_* below) and never
   crashes on bad input: handles are slot numbers with a generation, sizes are checked, files are untrusted. */
#ifndef TOVRIN_VIDEO_H
#define TOVRIN_VIDEO_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define TVID_API __attribute__((visibility("default")))

#define TVID_ABI_VERSION 2

#define TVID_OK 0
#define TVID_END 1            /* no more frames or samples */
#define TVID_E_HANDLE (-1)    /* unknown or closed handle */
#define TVID_E_ARGUMENT (-2)  /* an argument out of range */
#define TVID_E_DATA (-3)      /* the file is not a video this reads, or is damaged */
#define TVID_E_MEMORY (-4)
#define TVID_E_FULL (-5)      /* too many videos open */
#define TVID_E_NO_STREAM (-6) /* the file has no stream of that kind */

/* Bounds the caller checks first; the shim checks them again. */
#define TVID_MAX_SIDE 4096
#define TVID_MAX_PATH 4096
#define TVID_MAX_MEMORY (256 * 1024 * 1024)

typedef struct tvid_info
{
    int32_t width, height;      /* of the video stream; 0 without one */
    int32_t fps_num, fps_den;   /* average frame rate; 0/1 when unknown */
    int64_t duration_us;        /* 0 when unknown */
    int32_t has_video, has_audio;
    int32_t sample_rate, channels; /* of the audio stream as the file holds it */
} tvid_info;

TVID_API int32_t tvid_abi_version(void);

/* Opens a file by UTF-8 path (path_len bytes, no terminator needed). */
TVID_API int32_t tvid_open_file(const char* path, int32_t path_len, uint32_t* handle);

/* Opens a copy of size bytes held in memory. */
TVID_API int32_t tvid_open_memory(const uint8_t* data, int32_t size, uint32_t* handle);

/* Opens a camera: TVID_CAMERA_V4L2 with a device path ("/dev/video0"), or TVID_CAMERA_GENERATED with one generated
   source ("testsrc=size=320x240:rate=10"), which stands in for a camera where none can be had. */
#define TVID_CAMERA_V4L2 0
#define TVID_CAMERA_GENERATED 1
TVID_API int32_t tvid_open_camera(int32_t kind, const char* name, int32_t name_len, uint32_t* handle);

TVID_API int32_t tvid_info_get(uint32_t handle, tvid_info* info);

/* The size frames come out at (RGBA, rows from the top) and the PCM the audio comes out as (interleaved s16). */
TVID_API int32_t tvid_set_output(uint32_t handle, int32_t width, int32_t height, int32_t sample_rate, int32_t channels);

/* The pixels frames come out as: TVID_FORMAT_RGBA (the default, 4 bytes) or TVID_FORMAT_RGB565 (2 bytes, little-endian
   words, red in the top bits). */
#define TVID_FORMAT_RGBA 0
#define TVID_FORMAT_RGB565 1
TVID_API int32_t tvid_set_format(uint32_t handle, int32_t format);

/* Decodes the next video frame. With rgba not null (capacity >= width*height*bytes per pixel of the output) it is converted
   into it; with rgba null it is decoded and dropped (a late frame). Answers TVID_OK with its time, or TVID_END. */
TVID_API int32_t tvid_next_video(uint32_t handle, uint8_t* rgba, int32_t capacity, int64_t* pts_us);

/* Decodes audio into pcm (capacity in sample frames) until at least one frame is there; *frames says how many.
   Samples that do not fit are kept for the next call. Answers TVID_OK or TVID_END. */
TVID_API int32_t tvid_next_audio(uint32_t handle, int16_t* pcm, int32_t capacity, int32_t* frames, int64_t* pts_us);

/* Moves both streams to the key frame at or before the time; decoding then goes on from there. */
TVID_API int32_t tvid_seek(uint32_t handle, int64_t time_us);

TVID_API int32_t tvid_close(uint32_t handle);

#ifdef __cplusplus
}
#endif

#endif
