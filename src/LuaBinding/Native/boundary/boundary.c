/*
 * The native frame between LuaJIT and managed code. A Lua error must never unwind managed frames, so the managed
 * entry leaves the error value on top and returns BOUNDARY_RAISE; this frame raises it once the managed frames are
 * gone. Lua then calls managed functions directly, with no Lua wrapper around them.
 *
 * Built without libc or any header: LuaJIT, opened with RTLD_GLOBAL before this library, provides lua_*.
 */

typedef struct lua_State lua_State;
typedef int (*managed_entry)(lua_State *L, void *data);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_error(lua_State *L);

/* upvalue 1 of a boundary closure: what the entry is to run, as a light userdata */
#define DATA_UPVALUE (-10002 - 1)

/* -1 is what LuaJIT's lua_yield returns, so the sentinel is another value */
#define BOUNDARY_RAISE (-2)

static managed_entry entry;

__attribute__((visibility("default"))) void boundary_init(managed_entry managed)
{
    entry = managed;
}

__attribute__((visibility("default"))) int boundary_call(lua_State *L)
{
    int results = entry(L, lua_touserdata(L, DATA_UPVALUE));
    if (results == BOUNDARY_RAISE) return lua_error(L);
    return results;
}
