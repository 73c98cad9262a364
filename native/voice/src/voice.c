#include "tovrin_voice.h"

#include <pthread.h>
#include <stdlib.h>
#include <string.h>

#include <pulse/error.h>
#include <pulse/simple.h>

#define SLOTS 32

typedef struct slot
{
    pa_simple* stream;
    uint32_t generation;
    int direction;
} slot;

static slot s_slots[SLOTS];
static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;

int32_t tvoc_abi_version(void) { return TVOC_ABI_VERSION; }

/* Copies a counted UTF-8 text into a terminated buffer; 0 when absent. */
static int copy_text(const char* text, int32_t len, char* out, const char** result)
{
    *result = 0;
    if (!text || len <= 0)
        return len < 0 ? -1 : 0;
    if (len >= TVOC_MAX_TEXT || memchr(text, 0, (size_t)len))
        return -1;
    memcpy(out, text, (size_t)len);
    out[len] = 0;
    *result = out;
    return 0;
}

static pa_simple* find(uint32_t handle)
{
    uint32_t index = handle & 0xffu;
    uint32_t generation = handle >> 8;
    pa_simple* found = 0;
    pthread_mutex_lock(&s_lock);
    if (index < SLOTS && s_slots[index].stream && s_slots[index].generation == generation)
        found = s_slots[index].stream;
    pthread_mutex_unlock(&s_lock);
    return found;
}

int32_t tvoc_open(int32_t direction, const char* server, int32_t server_len, const char* device, int32_t device_len,
                  const char* name, int32_t name_len, int32_t sample_rate, int32_t fragment_bytes, uint32_t* handle)
{
    char server_text[TVOC_MAX_TEXT], device_text[TVOC_MAX_TEXT], name_text[TVOC_MAX_TEXT];
    const char *server_c, *device_c, *name_c;
    if (!handle || (direction != TVOC_CAPTURE && direction != TVOC_PLAYBACK) || sample_rate < 8000 ||
        sample_rate > TVOC_MAX_RATE || fragment_bytes < 2 || fragment_bytes > TVOC_MAX_BYTES ||
        copy_text(server, server_len, server_text, &server_c) || copy_text(device, device_len, device_text, &device_c) ||
        copy_text(name, name_len, name_text, &name_c))
        return TVOC_E_ARGUMENT;
    *handle = 0;

    pa_sample_spec sample_format;
    sample_format.format = PA_SAMPLE_S16LE;
    sample_format.rate = (uint32_t)sample_rate;
    sample_format.channels = 1;
    pa_buffer_attr attr;
    attr.maxlength = (uint32_t)-1;
    attr.tlength = direction == TVOC_PLAYBACK ? (uint32_t)fragment_bytes * 4u : (uint32_t)-1;
    attr.prebuf = (uint32_t)-1;
    attr.minreq = (uint32_t)-1;
    attr.fragsize = direction == TVOC_CAPTURE ? (uint32_t)fragment_bytes : (uint32_t)-1;
    int error = 0;
    pa_simple* stream = pa_simple_new(server_c, name_c ? name_c : "tovrin", direction == TVOC_CAPTURE ? PA_STREAM_RECORD : PA_STREAM_PLAYBACK,
                                      device_c, direction == TVOC_CAPTURE ? "voice capture" : "voice playback", &sample_format, 0, &attr, &error);
    if (!stream)
        return TVOC_E_SERVER;

    pthread_mutex_lock(&s_lock);
    int index = -1;
    for (int i = 0; i < SLOTS; i++)
        if (!s_slots[i].stream)
        {
            index = i;
            break;
        }
    if (index >= 0)
    {
        s_slots[index].stream = stream;
        s_slots[index].generation = (s_slots[index].generation + 1u) & 0xffffffu;
        s_slots[index].direction = direction;
        *handle = (s_slots[index].generation << 8) | (uint32_t)index;
    }
    pthread_mutex_unlock(&s_lock);
    if (index < 0)
    {
        pa_simple_free(stream);
        return TVOC_E_FULL;
    }
    return TVOC_OK;
}

int32_t tvoc_read(uint32_t handle, uint8_t* data, int32_t size)
{
    if (!data || size <= 0 || size > TVOC_MAX_BYTES)
        return TVOC_E_ARGUMENT;
    pa_simple* stream = find(handle);
    if (!stream)
        return TVOC_E_HANDLE;
    int error = 0;
    return pa_simple_read(stream, data, (size_t)size, &error) < 0 ? TVOC_E_SERVER : TVOC_OK;
}

int32_t tvoc_write(uint32_t handle, const uint8_t* data, int32_t size)
{
    if (!data || size <= 0 || size > TVOC_MAX_BYTES)
        return TVOC_E_ARGUMENT;
    pa_simple* stream = find(handle);
    if (!stream)
        return TVOC_E_HANDLE;
    int error = 0;
    return pa_simple_write(stream, data, (size_t)size, &error) < 0 ? TVOC_E_SERVER : TVOC_OK;
}

int32_t tvoc_drain(uint32_t handle)
{
    pa_simple* stream = find(handle);
    if (!stream)
        return TVOC_E_HANDLE;
    int error = 0;
    return pa_simple_drain(stream, &error) < 0 ? TVOC_E_SERVER : TVOC_OK;
}

int32_t tvoc_close(uint32_t handle)
{
    uint32_t index = handle & 0xffu;
    pa_simple* stream = 0;
    pthread_mutex_lock(&s_lock);
    if (index < SLOTS && s_slots[index].stream && s_slots[index].generation == (handle >> 8))
    {
        stream = s_slots[index].stream;
        s_slots[index].stream = 0;
    }
    pthread_mutex_unlock(&s_lock);
    if (!stream)
        return TVOC_E_HANDLE;
    pa_simple_free(stream);
    return TVOC_OK;
}
