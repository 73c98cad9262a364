/* The part of the Lua 5.1 C API (as LuaJIT exports it) that the shim calls, declared here from the API's
 * documentation; the library itself comes from the system. */
#ifndef TOVRIN_LUA_API_H
#define TOVRIN_LUA_API_H

#include <stddef.h>

#include "tovrin_lua.h"

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))

#define LUA_TNONE (-1)
#define LUA_TNIL 0
#define LUA_TBOOLEAN 1
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6

typedef int (*lua_CFunction)(lua_State *L);

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_replace(lua_State *L, int idx);
extern int lua_checkstack(lua_State *L, int extra);
extern int lua_type(lua_State *L, int idx);
extern double lua_tonumber(lua_State *L, int idx);
extern double lua_tonumberx(lua_State *L, int idx, int *isnum);
extern int lua_toboolean(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void *lua_touserdata(lua_State *L, int idx);
extern void lua_pushnil(lua_State *L);
extern void lua_pushnumber(lua_State *L, double n);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern int lua_error(lua_State *L);
extern void lua_concat(lua_State *L, int n);
extern void luaL_where(lua_State *L, int level);

#endif
