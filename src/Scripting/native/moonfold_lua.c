/*
 * Native shim between the managed Lua binding and liblua5.1.
 *
 * Lua reports errors with longjmp, which must never cross managed frames. Managed entry points therefore
 * never raise: they leave a message on the stack and return a negative count, and the trampoline below
 * (plain C, so unwinding it is harmless) raises it.
 *   -1: the message gets the caller's position ("chunk:line: ") in front, like luaL_error.
 *   -2: the message is raised as it stands (it already carries a position, e.g. a nested script error).
 *   -3: like -1, but the position is the caller's caller: for field and property accessors, which the
 *       binding's __index and __newindex metamethods call on behalf of the script.
 */
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

typedef int (*moonfold_entry)(lua_State *L, void *state);

/* The closure's one upvalue: a userdata holding the entry and its state (one lookup per call). */
struct moonfold_closure {
    moonfold_entry fn;
    void *state;
};

static int moonfold_trampoline(lua_State *L)
{
    const struct moonfold_closure *c = (const struct moonfold_closure *)lua_touserdata(L, lua_upvalueindex(1));
    int n = c->fn(L, c->state);
    if (n >= 0)
        return n;
    if (n == -1 || n == -3) {
        luaL_where(L, n == -1 ? 1 : 2);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* Pushes a C closure that calls the managed entry fn with the managed state handle. */
void moonfold_pushentry(lua_State *L, moonfold_entry fn, void *state)
{
    struct moonfold_closure *c = (struct moonfold_closure *)lua_newuserdata(L, sizeof *c);
    c->fn = fn;
    c->state = state;
    lua_pushcclosure(L, moonfold_trampoline, 1);
}

static int moonfold_openlibs_body(lua_State *L)
{
    (void)L;
    luaL_openlibs(L);
    return 0;
}

/* Opens the standard libraries inside a protected call; returns 0 on success. */
int moonfold_openlibs(lua_State *L)
{
    return lua_cpcall(L, moonfold_openlibs_body, NULL);
}

/* Version tag, so the managed side can tell a stale shim from a current one. */
int moonfold_shim_version(void)
{
    return 2;
}

/*
 * Value tables (vectors, quaternions, colours) in one call each way, instead of a dozen API calls.
 * keys[i] are registry references of the field-name strings.
 */

/* Reads n number fields of the table at idx; returns how many were numbers (stops at the first that is not). */
int moonfold_getfields(lua_State *L, int idx, const int *keys, int n, double *out)
{
    int i;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
        lua_rawget(L, idx);
        if (lua_type(L, -1) != LUA_TNUMBER) {
            lua_pop(L, 1);
            return i;
        }
        out[i] = lua_tonumber(L, -1);
        lua_pop(L, 1);
    }
    return n;
}

/* Pushes a new table with n number fields and the metatable held by registry reference mt (if >= 0). */
void moonfold_newfields(lua_State *L, int mt, const int *keys, int n, const double *values)
{
    int i;
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
        lua_pushnumber(L, values[i]);
        lua_rawset(L, -3);
    }
    if (mt >= 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
    }
}
