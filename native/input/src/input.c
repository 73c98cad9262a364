/* Raw mouse buttons from the X server. The window library keeps only the button state it saw at each poll, so a
 * press and a release that arrive between two polls leave no trace there; raw events are queued one by one, in
 * the order the server produced them. The connection is our own, so nothing here touches the window library's. */
#include "tovrin_input.h"

#include <X11/Xlib.h>
#include <X11/extensions/XInput2.h>
#include <stddef.h>
#include <string.h>

#define MAX_CONNECTIONS 4
#define SLOT_BITS 8

typedef struct connection
{
    Display *display;
    int opcode;
    uint32_t generation;
} connection;

static connection s_connections[MAX_CONNECTIONS];
static uint32_t s_generation;

static connection *find(uint32_t handle)
{
    uint32_t slot = (handle & ((1u << SLOT_BITS) - 1u)) - 1u;
    if (handle == 0 || slot >= MAX_CONNECTIONS)
    {
        return NULL;
    }

    connection *c = &s_connections[slot];
    return c->display != NULL && c->generation == (handle >> SLOT_BITS) ? c : NULL;
}

TINPUT_API int32_t tinput_abi_version(void)
{
    return TINPUT_ABI_VERSION;
}

TINPUT_API int32_t tinput_event_size(void)
{
    return (int32_t)sizeof(tinput_button_event);
}

TINPUT_API int32_t tinput_open(const char *display_name, uint32_t *handle)
{
    if (handle == NULL)
    {
        return TINPUT_E_ARGUMENT;
    }

    *handle = 0;
    int slot = -1;
    for (int i = 0; i < MAX_CONNECTIONS; i++)
    {
        if (s_connections[i].display == NULL)
        {
            slot = i;
            break;
        }
    }

    if (slot < 0)
    {
        return TINPUT_E_FULL;
    }

    Display *display = XOpenDisplay(display_name);
    if (display == NULL)
    {
        return TINPUT_E_DISPLAY;
    }

    int opcode = 0, first_event = 0, first_error = 0;
    if (!XQueryExtension(display, "XInputExtension", &opcode, &first_event, &first_error))
    {
        XCloseDisplay(display);
        return TINPUT_E_EXTENSION;
    }

    /* From 2.1 on, raw events come for the master pointer and also while another client holds a grab. */
    int major = 2, minor = 2;
    if (XIQueryVersion(display, &major, &minor) != Success || major < 2 || (major == 2 && minor < 1))
    {
        XCloseDisplay(display);
        return TINPUT_E_EXTENSION;
    }

    unsigned char bits[XIMaskLen(XI_LASTEVENT)];
    memset(bits, 0, sizeof bits);
    XISetMask(bits, XI_RawButtonPress);
    XISetMask(bits, XI_RawButtonRelease);
    XIEventMask mask;
    mask.deviceid = XIAllMasterDevices;
    mask.mask_len = (int)sizeof bits;
    mask.mask = bits;
    XISelectEvents(display, DefaultRootWindow(display), &mask, 1);
    XSync(display, False);

    s_generation = (s_generation + 1u) & ((1u << (32 - SLOT_BITS)) - 1u);
    if (s_generation == 0)
    {
        s_generation = 1;
    }

    s_connections[slot].display = display;
    s_connections[slot].opcode = opcode;
    s_connections[slot].generation = s_generation;
    *handle = (s_generation << SLOT_BITS) | (uint32_t)(slot + 1);
    return TINPUT_OK;
}

TINPUT_API int32_t tinput_drain(uint32_t handle, tinput_button_event *events, int32_t capacity, int32_t *count)
{
    if (count != NULL)
    {
        *count = 0;
    }

    if (events == NULL || count == NULL || capacity <= 0)
    {
        return TINPUT_E_ARGUMENT;
    }

    connection *c = find(handle);
    if (c == NULL)
    {
        return TINPUT_E_HANDLE;
    }

    int32_t n = 0;
    /* Reads what the server sent so far without blocking; what does not fit stays in the queue. */
    while (n < capacity && XEventsQueued(c->display, QueuedAfterReading) > 0)
    {
        XEvent event;
        XNextEvent(c->display, &event);
        XGenericEventCookie *cookie = &event.xcookie;
        if (cookie->type != GenericEvent || cookie->extension != c->opcode || !XGetEventData(c->display, cookie))
        {
            continue;
        }

        if (cookie->evtype == XI_RawButtonPress || cookie->evtype == XI_RawButtonRelease)
        {
            const XIRawEvent *raw = (const XIRawEvent *)cookie->data;
            events[n].button = raw->detail;
            events[n].pressed = cookie->evtype == XI_RawButtonPress ? 1 : 0;
            n++;
        }

        XFreeEventData(c->display, cookie);
    }

    *count = n;
    return TINPUT_OK;
}

TINPUT_API int32_t tinput_close(uint32_t handle)
{
    connection *c = find(handle);
    if (c == NULL)
    {
        return TINPUT_E_HANDLE;
    }

    XCloseDisplay(c->display);
    c->display = NULL;
    c->generation = 0;
    return TINPUT_OK;
}
