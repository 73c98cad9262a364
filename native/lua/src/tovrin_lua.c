/* The two crossings between the host and LuaJIT, done where they are cheap: a host function's arguments are read
 * and its error raised on this side of the boundary (a Lua error must never unwind through the host's frames, and
 * raising it here means no Lua wrapper per host function), and a call into a script pushes its function,
 * arguments and message handler and reads its first result in one crossing instead of one per value. */
#include "lua_api.h"

static tlua_host s_host;

TLUA_API int tlua_abi_version(void)
{
    return TLUA_ABI_VERSION;
}

TLUA_API int tlua_struct_size(int which)
{
    switch (which)
    {
    case 0:
        return (int)sizeof(tlua_value);
    case 1:
        return (int)sizeof(tlua_frame);
    case 2:
        return (int)sizeof(tlua_call_info);
    default:
        return -1;
    }
}

TLUA_API void tlua_set_host(tlua_host host)
{
    s_host = host;
}

static const char s_released[] = "host function was released";

static int host_call(lua_State *L, void *entry, int slot, int raises)
{
    tlua_frame frame;
    int n = lua_gettop(L);
    int shown = n < TLUA_FRAME_ARGS ? n : TLUA_FRAME_ARGS;
    int answer;
    frame.L = L;
    frame.count = n;
    frame.slot = slot;
    frame.result_type = LUA_TNIL;
    frame.result = 0.0;

    /* One call for a number, the common argument; the exact type only for the others. */
    for (int i = 0; i < shown; i++)
    {
        int numeric;
        double number = lua_tonumberx(L, i + 1, &numeric);
        if (numeric)
        {
            frame.types[i] = TLUA_NUMERIC;
            frame.numbers[i] = number;
        }
        else
        {
            int type = lua_type(L, i + 1);
            frame.types[i] = type;
            frame.numbers[i] = type == LUA_TBOOLEAN ? (double)lua_toboolean(L, i + 1) : 0.0;
            if (type == LUA_TSTRING)
            {
                /* A string's length fits: the VM keeps strings under 2 GiB. */
                size_t length;
                frame.texts[i] = lua_tolstring(L, i + 1, &length);
                frame.lengths[i] = (int32_t)length;
            }
        }
    }

    if ((entry != NULL || slot >= 0) && s_host != NULL)
    {
        answer = s_host(L, entry, &frame);
    }
    else
    {
        lua_pushlstring(L, s_released, sizeof s_released - 1);
        answer = TLUA_RAISE;
    }

    if (answer >= 0)
    {
        return answer;
    }

    /* A C function starts with LUA_MINSTACK free slots and the host pushed nothing: there is room for one. */
    if (answer == TLUA_RETURN)
    {
        switch (frame.result_type)
        {
        case LUA_TBOOLEAN:
            lua_pushboolean(L, frame.result != 0.0);
            break;
        case LUA_TNUMBER:
            lua_pushnumber(L, frame.result);
            break;
        default:
            lua_pushnil(L);
            break;
        }

        return 1;
    }

    if (!raises)
    {
        return 0;
    }

    if (answer == TLUA_RAISE)
    {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }

    return lua_error(L);
}

static int host_light(lua_State *L)
{
    return host_call(L, lua_touserdata(L, lua_upvalueindex(1)), -1, 1);
}

static int host_boxed(lua_State *L)
{
    void **box = (void **)lua_touserdata(L, lua_upvalueindex(1));
    return host_call(L, box != NULL ? *box : NULL, -1, 1);
}

static int host_quiet(lua_State *L)
{
    return host_call(L, lua_touserdata(L, lua_upvalueindex(1)), -1, 0);
}

/* One closure per slot, told apart by its address: reading an upvalue costs as much as reading an argument. The
 * names spell the slot in base 4; the value is the same number. */
#define SLOT1(p, v) static int host_slot_##p(lua_State *L) { return host_call(L, NULL, (v), 1); }
#define SLOT4(p, v) SLOT1(p##0, (v) * 4) SLOT1(p##1, (v) * 4 + 1) SLOT1(p##2, (v) * 4 + 2) SLOT1(p##3, (v) * 4 + 3)
#define SLOT16(p, v) SLOT4(p##0, (v) * 4) SLOT4(p##1, (v) * 4 + 1) SLOT4(p##2, (v) * 4 + 2) SLOT4(p##3, (v) * 4 + 3)
#define SLOT64(p, v) SLOT16(p##0, (v) * 4) SLOT16(p##1, (v) * 4 + 1) SLOT16(p##2, (v) * 4 + 2) SLOT16(p##3, (v) * 4 + 3)
#define SLOT256(p, v) SLOT64(p##0, (v) * 4) SLOT64(p##1, (v) * 4 + 1) SLOT64(p##2, (v) * 4 + 2) SLOT64(p##3, (v) * 4 + 3)
#define SLOT1024(p, v) SLOT256(p##0, (v) * 4) SLOT256(p##1, (v) * 4 + 1) SLOT256(p##2, (v) * 4 + 2) SLOT256(p##3, (v) * 4 + 3)
SLOT1024(s0, 0)
SLOT1024(s1, 1)
SLOT1024(s2, 2)
SLOT1024(s3, 3)

#define NAME1(p) host_slot_##p,
#define NAME4(p) NAME1(p##0) NAME1(p##1) NAME1(p##2) NAME1(p##3)
#define NAME16(p) NAME4(p##0) NAME4(p##1) NAME4(p##2) NAME4(p##3)
#define NAME64(p) NAME16(p##0) NAME16(p##1) NAME16(p##2) NAME16(p##3)
#define NAME256(p) NAME64(p##0) NAME64(p##1) NAME64(p##2) NAME64(p##3)
#define NAME1024(p) NAME256(p##0) NAME256(p##1) NAME256(p##2) NAME256(p##3)

static const lua_CFunction s_slots[TLUA_SLOTS] = { NAME1024(s0) NAME1024(s1) NAME1024(s2) NAME1024(s3) };

TLUA_API int tlua_push_slot(lua_State *L, int slot)
{
    if (slot < 0 || slot >= TLUA_SLOTS)
    {
        return 0;
    }

    lua_pushcclosure(L, s_slots[slot], 0);
    return 1;
}

TLUA_API int tlua_push_host(lua_State *L, int kind)
{
    lua_CFunction closure;
    switch (kind)
    {
    case TLUA_HOST:
        closure = host_light;
        break;
    case TLUA_HOST_BOXED:
        closure = host_boxed;
        break;
    case TLUA_HOST_QUIET:
        closure = host_quiet;
        break;
    default:
        return 0;
    }

    lua_pushcclosure(L, closure, 1);
    return 1;
}

TLUA_API int tlua_pcall(lua_State *L, int handler, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    int status;
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

/* Pushes the function to call. Answers how many values the walk left below it (0, or 1: the table that holds
 * it), or -1, with everything the walk pushed popped again, when the path leads to none. The first key reads the
 * globals in place and every further one replaces its table on top, but the function's own table stays below it
 * until the call's clean-up drops it with the results: the fewest API calls a raw walk can make. */
static int push_function(lua_State *L, const tlua_call_info *call)
{
    int last = call->path_length - 1;
    if (call->function >= 0)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, call->function);
        return 0;
    }

    lua_rawgeti(L, LUA_REGISTRYINDEX, call->path[0]);
    lua_rawget(L, LUA_GLOBALSINDEX);
    for (int i = 1; i <= last; i++)
    {
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            return -1;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, call->path[i]);
        lua_rawget(L, -2);
        if (i < last)
        {
            lua_replace(L, -2);
        }
    }

    if (lua_type(L, -1) != LUA_TFUNCTION)
    {
        lua_settop(L, last > 0 ? -3 : -2);
        return -1;
    }

    return last > 0 ? 1 : 0;
}

static void push_value(lua_State *L, const tlua_value *value)
{
    switch (value->type)
    {
    case TLUA_BOOLEAN:
        lua_pushboolean(L, value->length != 0);
        break;
    case TLUA_NUMBER:
        lua_pushnumber(L, value->v.number);
        break;
    case TLUA_STRING:
        lua_pushlstring(L, value->length > 0 ? value->v.bytes : "", value->length > 0 ? (size_t)value->length : 0);
        break;
    case TLUA_REF:
        lua_rawgeti(L, LUA_REGISTRYINDEX, value->length);
        break;
    case TLUA_STACKED:
        lua_pushvalue(L, value->length);
        break;
    default:
        lua_pushnil(L);
        break;
    }
}

/* Describes the value; 1 when it is nil, a boolean or a number (fully described). A caller that takes numeric text
 * as its number asks with `numbers` and saves a call for the common number. */
static int describe(lua_State *L, int idx, int numbers, tlua_value *value)
{
    int type;
    value->length = 0;
    value->v.number = 0.0;
    if (numbers)
    {
        int numeric;
        double number = lua_tonumberx(L, idx, &numeric);
        if (numeric)
        {
            value->type = TLUA_NUMBER;
            value->v.number = number;
            return 1;
        }
    }

    type = lua_type(L, idx);
    switch (type)
    {
    case LUA_TNONE:
    case LUA_TNIL:
        value->type = TLUA_NIL;
        return 1;
    case LUA_TBOOLEAN:
        value->type = TLUA_BOOLEAN;
        value->length = lua_toboolean(L, idx);
        return 1;
    case LUA_TNUMBER:
        value->type = TLUA_NUMBER;
        value->v.number = lua_tonumber(L, idx);
        return 1;
    default:
        value->type = type;
        return 0;
    }
}

TLUA_API int tlua_call(lua_State *L, const tlua_call_info *call, tlua_value *first, int32_t *count)
{
    int at_base = (call->flags & TLUA_AT_BASE) != 0;
    int all = call->nresults < 0;
    /* With a fixed number of results everything is found from the top; only "all results" needs the base. */
    int top = all ? lua_gettop(L) : 0;
    int status;
    int results;
    int below;
    if (call->nargs < 0 || call->nargs > TLUA_MAX_ARGS || call->path_length < 0 || call->path_length > TLUA_MAX_PATH
        || (call->function < 0 && call->path_length == 0) || call->nresults < -1)
    {
        return TLUA_E_STACK;
    }

    if ((call->flags & TLUA_ROOMY) == 0 && !lua_checkstack(L, call->nargs + 4))
    {
        return TLUA_E_STACK;
    }

    if (!at_base)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, call->handler);
    }

    below = push_function(L, call);
    if (below < 0)
    {
        if (!at_base)
        {
            lua_settop(L, -2);
        }

        return TLUA_E_MISSING;
    }

    for (int i = 0; i < call->nargs; i++)
    {
        push_value(L, &call->args[i]);
    }

    /* Not at the base, the handler sits below the function (and its table). */
    status = lua_pcall(L, call->nargs, call->nresults, at_base ? 1 : -(call->nargs + 2 + below));
    /* What this call left below the results or the error message. */
    below += at_base ? 0 : 1;
    if (status != 0)
    {
        for (int i = 0; i < below; i++)
        {
            lua_remove(L, -2);
        }

        return status;
    }

    results = all ? lua_gettop(L) - top - below : call->nresults;
    *count = results;
    first->type = TLUA_NONE;
    first->length = 0;
    first->v.number = 0.0;
    if (call->keep == TLUA_DROP)
    {
        lua_settop(L, -(results + below + 1));
        return TLUA_OK;
    }

    if (call->keep == TLUA_KEEP_COMPLEX && results > 0
        && describe(L, -results, (call->flags & TLUA_NUMBER_FIRST) != 0, first) && results == 1)
    {
        /* The lone simple result is in `first`: it goes with what was left below it. */
        lua_settop(L, -(below + 2));
        return TLUA_OK;
    }

    /* The results stay on top, with nothing of this call below them. */
    for (int i = 0; i < below; i++)
    {
        lua_remove(L, -(results + 1));
    }

    return TLUA_OK;
}
