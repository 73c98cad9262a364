/* The Lua boundary shim's C ABI. The Lua binding is the only caller: it checks every argument before the call
 * (registry references belong to the state and are alive, counts are within the limits below, string pointers
 * cover their lengths) and keeps the pointers it passes valid for the call. Nothing here allocates outside the
 * Lua state or keeps a pointer after returning. */
#ifndef TOVRIN_LUA_H
#define TOVRIN_LUA_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define TLUA_API __attribute__((visibility("default")))

/* Raised whenever a struct below or the meaning of a call changes. */
#define TLUA_ABI_VERSION 5

typedef struct lua_State lua_State;

/* Kinds of a value handed over without the stack API; the others are Lua's own type numbers. */
enum
{
    TLUA_NONE = -1,    /* no value (no result) */
    TLUA_NIL = 0,
    TLUA_BOOLEAN = 1,  /* `length` is 0 or 1 */
    TLUA_NUMBER = 3,   /* `number` */
    TLUA_STRING = 4,   /* `length` bytes at `bytes`, UTF-8 or binary */
    TLUA_REF = 16,     /* the registry value at index `length` */
    TLUA_STACKED = 17, /* a copy of the stack value at the absolute index `length` (pushed by the caller) */
};

typedef struct tlua_value
{
    int32_t type;
    int32_t length;
    union
    {
        double number;
        const char *bytes;
    } v;
} tlua_value;

/* Answers of the calls below besides Lua's own status codes (0 for success, 2 to 5 for errors). */
enum
{
    TLUA_OK = 0,
    TLUA_E_MISSING = -10,  /* the function (or a table on its path) does not exist; nothing was called */
    TLUA_E_STACK = -11,    /* the Lua stack cannot grow; nothing was called */
};

/* What a call into Lua leaves on the stack on success. */
enum
{
    TLUA_DROP = 0,          /* nothing: the stack is back where it was */
    TLUA_KEEP_COMPLEX = 1,  /* the results, unless there is one and it is nil, a boolean or a number (the caller
                             * reads it from `first`) */
    TLUA_KEEP = 2,          /* the results */
};

#define TLUA_MAX_ARGS 16
#define TLUA_MAX_PATH 16

/* A host call's arguments as the host function sees them at entry: their count and the kinds and values of the
 * first TLUA_FRAME_ARGS, so that reading them does not cross the boundary again. A kind is Lua's type number, or
 * TLUA_NUMERIC for a value that converts to a number (a number, or a string that reads as one: ask Lua for its
 * exact type) with the number; booleans carry 0 or 1. Slots past `count` are not set. */
#define TLUA_FRAME_ARGS 8
#define TLUA_NUMERIC 19

typedef struct tlua_frame
{
    lua_State *L;  /* the thread that made the call */
    int32_t count;
    /* The host function's slot (tlua_push_slot), or -1 for a closure that carries its entry as an upvalue. */
    int32_t slot;
    int32_t types[TLUA_FRAME_ARGS];
    double numbers[TLUA_FRAME_ARGS];
    /* A string argument's bytes and length, as lua_tolstring gives them (a string is never converted, and stays on
     * the stack for the call); set only where types[i] is LUA_TSTRING. */
    const char *texts[TLUA_FRAME_ARGS];
    int32_t lengths[TLUA_FRAME_ARGS];
    /* The one result of a host function that answers TLUA_RETURN: nil, a boolean (0 or 1) or a number. */
    int32_t result_type;
    double result;
} tlua_frame;

/* The host's side of a host function: the entry it registered and the frame. It answers the number of results it
 * pushed, TLUA_RETURN for the one result it left in the frame (having pushed nothing), or one of the raise codes
 * with the error message pushed (a string). */
enum
{
    TLUA_RAISE = -1,        /* raise it where the script made the call (its chunk and line in front) */
    TLUA_RAISE_AS_IS = -2,  /* raise it unchanged: the message already says where it came from */
    TLUA_RETURN = -3,       /* one result: frame.result_type and frame.result */
};

typedef int (*tlua_host)(lua_State *L, void *entry, tlua_frame *frame);

/* Host function closures without upvalues: each slot has a C function of its own, so a call knows its host
 * function from the address it was called at. The caller hands slots out and back. */
#define TLUA_SLOTS 4096

/* Host function closures, pushed by tlua_push_host over the one upvalue on top of the stack. */
enum
{
    TLUA_HOST = 0,        /* upvalue: the entry (light userdata); errors are raised */
    TLUA_HOST_BOXED = 1,  /* upvalue: a userdata holding the entry, or null once released; errors are raised */
    TLUA_HOST_QUIET = 2,  /* upvalue: the entry (light userdata); errors give no results (finalizers) */
};

TLUA_API int tlua_abi_version(void);

/* sizeof of tlua_value (0), tlua_frame (1) and tlua_call_info (2), for the caller's layout check; -1 otherwise. */
TLUA_API int tlua_struct_size(int which);

/* Sets the host side every host function closure calls; once per process, before the first closure runs. */
TLUA_API void tlua_set_host(tlua_host host);

/* Pops the upvalue and pushes a host function closure of the kind; 0 when the kind is unknown (nothing changes). */
TLUA_API int tlua_push_host(lua_State *L, int kind);

/* Pushes the host function closure of a slot (0 to TLUA_SLOTS - 1); 0 for another number (nothing is pushed). */
TLUA_API int tlua_push_slot(lua_State *L, int slot);

/* lua_pcall of the function and nargs arguments on top, with the registry value `handler` as the message
 * handler; the results or the error message are left on top, as lua_pcall leaves them. */
TLUA_API int tlua_pcall(lua_State *L, int handler, int nargs, int nresults);

/* What tlua_call calls and how. */
enum
{
    TLUA_AT_BASE = 1,  /* the message handler is stack slot 1 (the caller keeps it there between calls) */
    TLUA_ROOMY = 2,    /* the stack has room for the function, the handler and the arguments: no check */
    TLUA_NUMBER_FIRST = 4,  /* a first result that converts to a number is described as that number */
};

typedef struct tlua_call_info
{
    int32_t handler;      /* registry reference of the message handler (unused with TLUA_AT_BASE) */
    int32_t flags;
    int32_t function;     /* registry reference of the function, or -1 to look up `path` */
    int32_t path_length;  /* 1 to TLUA_MAX_PATH registry references of the key strings, raw from the globals */
    const int32_t *path;
    const tlua_value *args;
    int32_t nargs;        /* 0 to TLUA_MAX_ARGS */
    int32_t nresults;     /* a count, or -1 for all */
    int32_t keep;         /* TLUA_DROP, TLUA_KEEP_COMPLEX or TLUA_KEEP */
    int32_t reserved;
} tlua_call_info;

/* Calls a function with the arguments of `call`. On success `*count` is the number of results, `first` describes
 * the first (TLUA_NONE without one) and `keep` says whether they stay on top of the stack. On a Lua error the
 * error message is on top and the stack below it is as it was. A function reference must name a function. */
TLUA_API int tlua_call(lua_State *L, const tlua_call_info *call, tlua_value *first, int32_t *count);

#ifdef __cplusplus
}
#endif

#endif
