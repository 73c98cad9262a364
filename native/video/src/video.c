// The video shim: demuxes, decodes, scales and resamples through FFmpeg behind handles. Files are untrusted: every
// failure of the libraries becomes a code, sizes are bounded, and nothing but local files is ever opened.
#include "tovrin_video.h"

#include <libavcodec/avcodec.h>
#include <libavdevice/avdevice.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswresample/swresample.h>
#include <libswscale/swscale.h>
#include <pthread.h>
#include <stdlib.h>
#include <string.h>

#define SLOTS 256
// Packets held for the stream not being read; a well-interleaved file needs a few dozen.
#define QUEUE 512
#define MAX_RATE 384000
#define MAX_CHANNELS 8

typedef struct Queue
{
    AVPacket* items[QUEUE];
    int head, count;
} Queue;

typedef struct Video
{
    pthread_mutex_t lock;
    AVFormatContext* fmt;
    AVIOContext* avio;
    uint8_t* memory;
    int64_t memory_size, memory_pos;
    int vstream, astream;
    AVCodecContext* vdec;
    AVCodecContext* adec;
    struct SwsContext* sws;
    SwrContext* swr;
    int swr_in_rate, swr_in_format;
    AVChannelLayout swr_in_layout;
    int out_w, out_h, out_rate, out_ch;
    int out_format; /* TVID_FORMAT_* */
    AVFrame* frame;
    AVPacket* packet;
    Queue vq, aq;
    int demux_end, vflushed, aflushed;
    int16_t* pcm;              // converted audio not yet handed out
    int pcm_capacity, pcm_frames, pcm_pos;
    int64_t pcm_pts;
    int64_t next_vpts;
} Video;

typedef struct Slot
{
    Video* video;
    uint16_t generation;
} Slot;

static Slot g_slots[SLOTS];
static pthread_mutex_t g_lock = PTHREAD_MUTEX_INITIALIZER;

static void queue_clear(Queue* q)
{
    while (q->count > 0)
    {
        av_packet_free(&q->items[q->head]);
        q->head = (q->head + 1) % QUEUE;
        q->count--;
    }
    q->head = 0;
}

static AVPacket* queue_pop(Queue* q)
{
    if (q->count == 0)
    {
        return NULL;
    }
    AVPacket* p = q->items[q->head];
    q->items[q->head] = NULL;
    q->head = (q->head + 1) % QUEUE;
    q->count--;
    return p;
}

static int queue_push(Queue* q, AVPacket* p)
{
    if (q->count == QUEUE)
    {
        return 0;
    }
    q->items[(q->head + q->count) % QUEUE] = p;
    q->count++;
    return 1;
}

static void video_free(Video* v)
{
    if (v == NULL)
    {
        return;
    }
    queue_clear(&v->vq);
    queue_clear(&v->aq);
    avcodec_free_context(&v->vdec);
    avcodec_free_context(&v->adec);
    sws_freeContext(v->sws);
    swr_free(&v->swr);
    av_channel_layout_uninit(&v->swr_in_layout);
    av_frame_free(&v->frame);
    av_packet_free(&v->packet);
    avformat_close_input(&v->fmt);
    if (v->avio != NULL)
    {
        av_freep(&v->avio->buffer);
        avio_context_free(&v->avio);
    }
    free(v->memory);
    free(v->pcm);
    pthread_mutex_destroy(&v->lock);
    free(v);
}

// Finds the video of a handle and takes its lock; the registry lock is held only for the lookup.
static Video* acquire(uint32_t handle)
{
    const uint32_t index = handle & 0xFFFFu;
    const uint16_t generation = (uint16_t)(handle >> 16);
    if (index == 0 || index > SLOTS)
    {
        return NULL;
    }
    pthread_mutex_lock(&g_lock);
    Slot* slot = &g_slots[index - 1];
    Video* v = slot->video != NULL && slot->generation == generation ? slot->video : NULL;
    if (v != NULL)
    {
        pthread_mutex_lock(&v->lock);
    }
    pthread_mutex_unlock(&g_lock);
    return v;
}

static void release(Video* v)
{
    pthread_mutex_unlock(&v->lock);
}

static int mem_read(void* opaque, uint8_t* buf, int size)
{
    Video* v = opaque;
    const int64_t left = v->memory_size - v->memory_pos;
    if (left <= 0)
    {
        return AVERROR_EOF;
    }
    const int n = (int)(left < size ? left : size);
    memcpy(buf, v->memory + v->memory_pos, (size_t)n);
    v->memory_pos += n;
    return n;
}

static int64_t mem_seek(void* opaque, int64_t offset, int whence)
{
    Video* v = opaque;
    int64_t at;
    switch (whence & ~AVSEEK_FORCE)
    {
    case AVSEEK_SIZE:
        return v->memory_size;
    case SEEK_SET:
        at = offset;
        break;
    case SEEK_CUR:
        at = v->memory_pos + offset;
        break;
    case SEEK_END:
        at = v->memory_size + offset;
        break;
    default:
        return AVERROR(EINVAL);
    }
    if (at < 0 || at > v->memory_size)
    {
        return AVERROR(EINVAL);
    }
    v->memory_pos = at;
    return at;
}

static AVCodecContext* open_decoder(AVStream* stream, int threads)
{
    const AVCodec* codec = avcodec_find_decoder(stream->codecpar->codec_id);
    if (codec == NULL)
    {
        return NULL;
    }
    AVCodecContext* c = avcodec_alloc_context3(codec);
    if (c == NULL)
    {
        return NULL;
    }
    if (avcodec_parameters_to_context(c, stream->codecpar) < 0)
    {
        avcodec_free_context(&c);
        return NULL;
    }
    c->pkt_timebase = stream->time_base;
    c->thread_count = threads;
    if (avcodec_open2(c, codec, NULL) < 0)
    {
        avcodec_free_context(&c);
        return NULL;
    }
    return c;
}

// Opens what v->fmt was set up to read; on success the video has its decoders and default output.
static int32_t open_streams(Video* v, const char* url, int local_file, const AVInputFormat* format)
{
    AVDictionary* options = NULL;
    // Only the file itself: no network, no other files a playlist might name.
    av_dict_set(&options, "protocol_whitelist", local_file ? "file" : "none", 0);
    int r = avformat_open_input(&v->fmt, url, format, &options);
    av_dict_free(&options);
    if (r < 0)
    {
        return TVID_E_DATA;
    }
    if (avformat_find_stream_info(v->fmt, NULL) < 0)
    {
        return TVID_E_DATA;
    }
    v->vstream = av_find_best_stream(v->fmt, AVMEDIA_TYPE_VIDEO, -1, -1, NULL, 0);
    v->astream = av_find_best_stream(v->fmt, AVMEDIA_TYPE_AUDIO, -1, v->vstream, NULL, 0);
    if (v->vstream >= 0)
    {
        AVCodecParameters* p = v->fmt->streams[v->vstream]->codecpar;
        if (p->width <= 0 || p->height <= 0 || p->width > TVID_MAX_SIDE || p->height > TVID_MAX_SIDE)
        {
            return TVID_E_DATA;
        }
        v->vdec = open_decoder(v->fmt->streams[v->vstream], 0);
        if (v->vdec == NULL)
        {
            return TVID_E_DATA;
        }
        v->out_w = p->width;
        v->out_h = p->height;
    }
    if (v->astream >= 0)
    {
        v->adec = open_decoder(v->fmt->streams[v->astream], 1);
        // A sound track that does not decode leaves the picture playing silent.
        if (v->adec == NULL || v->adec->sample_rate <= 0 || v->adec->sample_rate > MAX_RATE)
        {
            avcodec_free_context(&v->adec);
            v->astream = -1;
        }
    }
    if (v->vstream < 0 && v->astream < 0)
    {
        return TVID_E_NO_STREAM;
    }
    v->out_rate = 44100;
    v->out_ch = 2;
    v->frame = av_frame_alloc();
    v->packet = av_packet_alloc();
    return v->frame != NULL && v->packet != NULL ? TVID_OK : TVID_E_MEMORY;
}

static int32_t register_video(Video* v, uint32_t* handle)
{
    pthread_mutex_lock(&g_lock);
    for (uint32_t i = 0; i < SLOTS; i++)
    {
        if (g_slots[i].video == NULL)
        {
            if (g_slots[i].generation == 0)
            {
                g_slots[i].generation = 1;
            }
            g_slots[i].video = v;
            *handle = ((uint32_t)g_slots[i].generation << 16) | (i + 1);
            pthread_mutex_unlock(&g_lock);
            return TVID_OK;
        }
    }
    pthread_mutex_unlock(&g_lock);
    return TVID_E_FULL;
}

static Video* video_new(void)
{
    Video* v = calloc(1, sizeof(Video));
    if (v != NULL)
    {
        pthread_mutex_init(&v->lock, NULL);
        v->vstream = v->astream = -1;
    }
    return v;
}

static int32_t finish_open(Video* v, int32_t answer, uint32_t* handle)
{
    if (answer == TVID_OK)
    {
        answer = register_video(v, handle);
    }
    if (answer != TVID_OK)
    {
        video_free(v);
    }
    return answer;
}

int32_t tvid_abi_version(void)
{
    return TVID_ABI_VERSION;
}

int32_t tvid_open_file(const char* path, int32_t path_len, uint32_t* handle)
{
    if (path == NULL || handle == NULL || path_len <= 0 || path_len > TVID_MAX_PATH || memchr(path, 0, (size_t)path_len) != NULL)
    {
        return TVID_E_ARGUMENT;
    }
    *handle = 0;
    char url[TVID_MAX_PATH + 8];
    // The "file:" prefix keeps a name with a colon from being read as another protocol.
    memcpy(url, "file:", 5);
    memcpy(url + 5, path, (size_t)path_len);
    url[5 + path_len] = 0;
    Video* v = video_new();
    if (v == NULL)
    {
        return TVID_E_MEMORY;
    }
    return finish_open(v, open_streams(v, url, 1, NULL), handle);
}

int32_t tvid_open_memory(const uint8_t* data, int32_t size, uint32_t* handle)
{
    if (data == NULL || handle == NULL || size <= 0 || size > TVID_MAX_MEMORY)
    {
        return TVID_E_ARGUMENT;
    }
    *handle = 0;
    Video* v = video_new();
    if (v == NULL)
    {
        return TVID_E_MEMORY;
    }
    v->memory = malloc((size_t)size);
    uint8_t* buffer = av_malloc(32768);
    v->fmt = avformat_alloc_context();
    if (v->memory == NULL || buffer == NULL || v->fmt == NULL)
    {
        av_free(buffer);
        return finish_open(v, TVID_E_MEMORY, handle);
    }
    memcpy(v->memory, data, (size_t)size);
    v->memory_size = size;
    v->avio = avio_alloc_context(buffer, 32768, 0, v, mem_read, NULL, mem_seek);
    if (v->avio == NULL)
    {
        av_free(buffer);
        return finish_open(v, TVID_E_MEMORY, handle);
    }
    v->fmt->pb = v->avio;
    v->fmt->flags |= AVFMT_FLAG_CUSTOM_IO;
    return finish_open(v, open_streams(v, "", 0, NULL), handle);
}

// A camera's name: a device path under /dev/ (no "..") or a single generated source of letters, digits and "=:.x".
static int camera_name_ok(int32_t kind, const char* name, int32_t len)
{
    if (kind == TVID_CAMERA_V4L2)
    {
        if (len < 6 || strncmp(name, "/dev/", 5) != 0)
        {
            return 0;
        }
        for (int32_t i = 0; i + 1 < len; i++)
        {
            if (name[i] == '.' && name[i + 1] == '.')
            {
                return 0;
            }
        }
        return 1;
    }
    if (kind != TVID_CAMERA_GENERATED)
    {
        return 0;
    }
    for (int32_t i = 0; i < len; i++)
    {
        char c = name[i];
        if (!((c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c == '=' || c == ':' || c == '.'))
        {
            return 0;
        }
    }
    return 1;
}

int32_t tvid_open_camera(int32_t kind, const char* name, int32_t name_len, uint32_t* handle)
{
    if (name == NULL || handle == NULL || name_len <= 0 || name_len > TVID_MAX_PATH || memchr(name, 0, (size_t)name_len) != NULL
        || !camera_name_ok(kind, name, name_len))
    {
        return TVID_E_ARGUMENT;
    }
    *handle = 0;
    static pthread_once_t devices = PTHREAD_ONCE_INIT;
    pthread_once(&devices, avdevice_register_all);
    const AVInputFormat* format = av_find_input_format(kind == TVID_CAMERA_V4L2 ? "video4linux2" : "lavfi");
    if (format == NULL)
    {
        return TVID_E_NO_STREAM;
    }
    char url[TVID_MAX_PATH + 1];
    memcpy(url, name, (size_t)name_len);
    url[name_len] = 0;
    Video* v = video_new();
    if (v == NULL)
    {
        return TVID_E_MEMORY;
    }
    return finish_open(v, open_streams(v, url, 0, format), handle);
}

int32_t tvid_info_get(uint32_t handle, tvid_info* info)
{
    if (info == NULL)
    {
        return TVID_E_ARGUMENT;
    }
    Video* v = acquire(handle);
    if (v == NULL)
    {
        return TVID_E_HANDLE;
    }
    memset(info, 0, sizeof(*info));
    info->fps_den = 1;
    if (v->vstream >= 0)
    {
        AVStream* s = v->fmt->streams[v->vstream];
        info->has_video = 1;
        info->width = s->codecpar->width;
        info->height = s->codecpar->height;
        AVRational rate = s->avg_frame_rate.num > 0 && s->avg_frame_rate.den > 0 ? s->avg_frame_rate : s->r_frame_rate;
        if (rate.num > 0 && rate.den > 0)
        {
            info->fps_num = rate.num;
            info->fps_den = rate.den;
        }
    }
    if (v->astream >= 0)
    {
        info->has_audio = 1;
        info->sample_rate = v->adec->sample_rate;
        info->channels = v->adec->ch_layout.nb_channels;
    }
    info->duration_us = v->fmt->duration > 0 ? v->fmt->duration : 0;
    release(v);
    return TVID_OK;
}

int32_t tvid_set_format(uint32_t handle, int32_t format)
{
    if (format != TVID_FORMAT_RGBA && format != TVID_FORMAT_RGB565)
    {
        return TVID_E_ARGUMENT;
    }
    Video* v = acquire(handle);
    if (v == NULL)
    {
        return TVID_E_HANDLE;
    }
    v->out_format = format;
    release(v);
    return TVID_OK;
}

int32_t tvid_set_output(uint32_t handle, int32_t width, int32_t height, int32_t sample_rate, int32_t channels)
{
    if (width <= 0 || height <= 0 || width > TVID_MAX_SIDE || height > TVID_MAX_SIDE || sample_rate < 8000 || sample_rate > MAX_RATE
        || channels < 1 || channels > 2)
    {
        return TVID_E_ARGUMENT;
    }
    Video* v = acquire(handle);
    if (v == NULL)
    {
        return TVID_E_HANDLE;
    }
    v->out_w = width;
    v->out_h = height;
    if (sample_rate != v->out_rate || channels != v->out_ch)
    {
        v->out_rate = sample_rate;
        v->out_ch = channels;
        swr_free(&v->swr);
        v->pcm_frames = v->pcm_pos = 0;
    }
    release(v);
    return TVID_OK;
}

// Reads one packet into the queue of its stream; 0 when the file has ended (or is damaged from here on).
static int demux(Video* v)
{
    if (v->demux_end)
    {
        return 0;
    }
    for (;;)
    {
        int r = av_read_frame(v->fmt, v->packet);
        if (r == AVERROR(EAGAIN))
        {
            continue;
        }
        if (r < 0)
        {
            v->demux_end = 1;
            return 0;
        }
        Queue* q = v->packet->stream_index == v->vstream ? &v->vq : v->packet->stream_index == v->astream ? &v->aq : NULL;
        if (q == NULL)
        {
            av_packet_unref(v->packet);
            continue;
        }
        if (q->count == QUEUE)
        {
            if (q == &v->vq)
            {
                // A picture packet cannot be dropped without breaking the frames after it: the reader waits.
                av_packet_unref(v->packet);
                v->demux_end = 1;
                return 0;
            }
            // Sound nobody reads is let go, oldest first.
            AVPacket* old = queue_pop(q);
            av_packet_free(&old);
        }
        AVPacket* p = av_packet_alloc();
        if (p == NULL)
        {
            av_packet_unref(v->packet);
            return 0;
        }
        av_packet_move_ref(p, v->packet);
        queue_push(q, p);
        return 1;
    }
}

// The next decoded frame of one stream into v->frame: TVID_OK, TVID_END, or an error.
static int32_t decode(Video* v, AVCodecContext* c, Queue* q, int* flushed)
{
    for (;;)
    {
        int r = avcodec_receive_frame(c, v->frame);
        if (r == 0)
        {
            return TVID_OK;
        }
        if (r == AVERROR_EOF)
        {
            return TVID_END;
        }
        if (r != AVERROR(EAGAIN))
        {
            return TVID_E_DATA;
        }
        AVPacket* p = queue_pop(q);
        while (p == NULL && demux(v))
        {
            p = queue_pop(q);
        }
        if (p == NULL)
        {
            if (*flushed)
            {
                return TVID_END;
            }
            *flushed = 1;
            avcodec_send_packet(c, NULL);
            continue;
        }
        // A damaged packet is skipped; the decoder conceals what it can.
        avcodec_send_packet(c, p);
        av_packet_free(&p);
    }
}

static int64_t to_us(Video* v, int stream, int64_t ts)
{
    return ts == AV_NOPTS_VALUE ? AV_NOPTS_VALUE : av_rescale_q(ts, v->fmt->streams[stream]->time_base, AV_TIME_BASE_Q);
}

int32_t tvid_next_video(uint32_t handle, uint8_t* rgba, int32_t capacity, int64_t* pts_us)
{
    if (pts_us == NULL || capacity < 0)
    {
        return TVID_E_ARGUMENT;
    }
    Video* v = acquire(handle);
    if (v == NULL)
    {
        return TVID_E_HANDLE;
    }
    int32_t answer = TVID_E_NO_STREAM;
    if (v->vstream < 0)
    {
        goto done;
    }
    const int bytes_per_pixel = v->out_format == TVID_FORMAT_RGB565 ? 2 : 4;
    if (rgba != NULL && (int64_t)capacity < (int64_t)v->out_w * v->out_h * bytes_per_pixel)
    {
        answer = TVID_E_ARGUMENT;
        goto done;
    }
    answer = decode(v, v->vdec, &v->vq, &v->vflushed);
    if (answer != TVID_OK)
    {
        goto done;
    }
    int64_t pts = to_us(v, v->vstream, v->frame->best_effort_timestamp);
    if (pts == AV_NOPTS_VALUE)
    {
        pts = v->next_vpts;
    }
    AVRational rate = v->fmt->streams[v->vstream]->avg_frame_rate;
    v->next_vpts = pts + (rate.num > 0 && rate.den > 0 ? av_rescale(AV_TIME_BASE, rate.den, rate.num) : 40000);
    *pts_us = pts;
    if (rgba != NULL)
    {
        AVFrame* f = v->frame;
        if (f->width <= 0 || f->height <= 0 || f->width > TVID_MAX_SIDE || f->height > TVID_MAX_SIDE || f->format < 0)
        {
            answer = TVID_E_DATA;
        }
        else
        {
            v->sws = sws_getCachedContext(v->sws, f->width, f->height, f->format, v->out_w, v->out_h,
                v->out_format == TVID_FORMAT_RGB565 ? AV_PIX_FMT_RGB565LE : AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL,
                                          NULL, NULL);
            uint8_t* planes[4] = { rgba, NULL, NULL, NULL };
            int strides[4] = { v->out_w * bytes_per_pixel, 0, 0, 0 };
            if (v->sws == NULL || sws_scale(v->sws, (const uint8_t* const*)f->data, f->linesize, 0, f->height, planes, strides) != v->out_h)
            {
                answer = TVID_E_DATA;
            }
        }
    }
    av_frame_unref(v->frame);
done:
    release(v);
    return answer;
}

// Converts v->frame into v->pcm at the output rate and channels.
static int32_t resample(Video* v)
{
    AVFrame* f = v->frame;
    if (f->sample_rate <= 0 || f->sample_rate > MAX_RATE || f->ch_layout.nb_channels <= 0 || f->ch_layout.nb_channels > MAX_CHANNELS
        || f->nb_samples <= 0)
    {
        return TVID_E_DATA;
    }
    if (v->swr == NULL || f->sample_rate != v->swr_in_rate || f->format != v->swr_in_format
        || av_channel_layout_compare(&f->ch_layout, &v->swr_in_layout) != 0)
    {
        swr_free(&v->swr);
        AVChannelLayout out;
        av_channel_layout_default(&out, v->out_ch);
        int r = swr_alloc_set_opts2(&v->swr, &out, AV_SAMPLE_FMT_S16, v->out_rate, &f->ch_layout, f->format, f->sample_rate, 0, NULL);
        av_channel_layout_uninit(&out);
        if (r < 0 || swr_init(v->swr) < 0)
        {
            swr_free(&v->swr);
            return TVID_E_DATA;
        }
        av_channel_layout_uninit(&v->swr_in_layout);
        av_channel_layout_copy(&v->swr_in_layout, &f->ch_layout);
        v->swr_in_rate = f->sample_rate;
        v->swr_in_format = f->format;
    }
    int room = swr_get_out_samples(v->swr, f->nb_samples);
    if (room <= 0 || room > MAX_RATE * 4)
    {
        return TVID_E_DATA;
    }
    if (room > v->pcm_capacity)
    {
        int16_t* grown = realloc(v->pcm, (size_t)room * (size_t)v->out_ch * sizeof(int16_t));
        if (grown == NULL)
        {
            return TVID_E_MEMORY;
        }
        v->pcm = grown;
        v->pcm_capacity = room;
    }
    uint8_t* out[1] = { (uint8_t*)v->pcm };
    int n = swr_convert(v->swr, out, room, (const uint8_t**)f->extended_data, f->nb_samples);
    if (n < 0)
    {
        return TVID_E_DATA;
    }
    v->pcm_frames = n;
    v->pcm_pos = 0;
    v->pcm_pts = to_us(v, v->astream, f->best_effort_timestamp);
    return TVID_OK;
}

int32_t tvid_next_audio(uint32_t handle, int16_t* pcm, int32_t capacity, int32_t* frames, int64_t* pts_us)
{
    if (pcm == NULL || frames == NULL || pts_us == NULL || capacity <= 0 || capacity > MAX_RATE * 4)
    {
        return TVID_E_ARGUMENT;
    }
    *frames = 0;
    Video* v = acquire(handle);
    if (v == NULL)
    {
        return TVID_E_HANDLE;
    }
    int32_t answer = v->astream < 0 ? TVID_E_NO_STREAM : TVID_OK;
    while (answer == TVID_OK && v->pcm_pos >= v->pcm_frames)
    {
        answer = decode(v, v->adec, &v->aq, &v->aflushed);
        if (answer == TVID_OK)
        {
            answer = resample(v);
            av_frame_unref(v->frame);
            // A frame that does not convert is skipped, not the end of the sound.
            if (answer == TVID_E_DATA)
            {
                answer = TVID_OK;
            }
        }
    }
    if (answer == TVID_OK)
    {
        int n = v->pcm_frames - v->pcm_pos;
        if (n > capacity)
        {
            n = capacity;
        }
        memcpy(pcm, v->pcm + (size_t)v->pcm_pos * (size_t)v->out_ch, (size_t)n * (size_t)v->out_ch * sizeof(int16_t));
        *pts_us = v->pcm_pts == AV_NOPTS_VALUE ? AV_NOPTS_VALUE : v->pcm_pts + av_rescale(v->pcm_pos, AV_TIME_BASE, v->out_rate);
        v->pcm_pos += n;
        *frames = n;
    }
    release(v);
    return answer;
}

int32_t tvid_seek(uint32_t handle, int64_t time_us)
{
    if (time_us < 0)
    {
        return TVID_E_ARGUMENT;
    }
    Video* v = acquire(handle);
    if (v == NULL)
    {
        return TVID_E_HANDLE;
    }
    int32_t answer = av_seek_frame(v->fmt, -1, time_us, AVSEEK_FLAG_BACKWARD) < 0 ? TVID_E_DATA : TVID_OK;
    queue_clear(&v->vq);
    queue_clear(&v->aq);
    if (v->vdec != NULL)
    {
        avcodec_flush_buffers(v->vdec);
    }
    if (v->adec != NULL)
    {
        avcodec_flush_buffers(v->adec);
    }
    v->demux_end = v->vflushed = v->aflushed = 0;
    v->pcm_frames = v->pcm_pos = 0;
    v->next_vpts = time_us;
    release(v);
    return answer;
}

int32_t tvid_close(uint32_t handle)
{
    const uint32_t index = handle & 0xFFFFu;
    if (index == 0 || index > SLOTS)
    {
        return TVID_E_HANDLE;
    }
    pthread_mutex_lock(&g_lock);
    Slot* slot = &g_slots[index - 1];
    Video* v = slot->video != NULL && slot->generation == (uint16_t)(handle >> 16) ? slot->video : NULL;
    if (v != NULL)
    {
        slot->video = NULL;
        slot->generation = (uint16_t)(slot->generation == 0xFFFFu ? 1 : slot->generation + 1);
        // No call is inside it once its lock is taken here; none can find it after.
        pthread_mutex_lock(&v->lock);
        pthread_mutex_unlock(&v->lock);
    }
    pthread_mutex_unlock(&g_lock);
    if (v == NULL)
    {
        return TVID_E_HANDLE;
    }
    video_free(v);
    return TVID_OK;
}
