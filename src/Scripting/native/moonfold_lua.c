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
 *
 * The shim also holds the host's invariants against whatever a script does:
 *   - memory (this file): the state's allocator counts every byte and refuses to grow past a limit, but
 *     only while Lua itself runs. While managed code is between the shim and the state ("exposed": inside
 *     an entry, or the host between calls) it never fails, because a refusal there would raise "not
 *     enough memory" through managed frames or, outside any protected call, abort the process;
 *   - time (moonfold_hook.c): an instruction-count hook ends a call from the host that runs too long;
 *   - finalizers and the debug library (moonfold_guards.c): no script can make a finalizer raise;
 *   - loading (moonfold_guards.c): text chunks only, for scripts and for the host's own loads.
 * Managed code calls into scripts only through moonfold_pcall, which keeps the bookkeeping of both.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <lauxlib.h>
#include <lualib.h>
#include "moonfold_shim.h"

typedef int (*moonfold_entry)(lua_State *L, void *state);

/* ---- the trampoline ---- */

/* The closure's one upvalue: a userdata holding the entry and its state (one lookup per call). Scripts
 * cannot reach it: debug.getupvalue and debug.setupvalue see no upvalues in C functions. */
struct moonfold_closure {
    moonfold_entry fn;
    void *state;
    struct moonfold_shim *shim;
};

/* Runs an entry with the stack as it stands. A negative count is an error whose message is on the stack:
 * -1 is prefixed with the position at level `plain`, -3 (the caller's error) with the one at `caller`. */
static int moonfold_runentry(lua_State *L, const struct moonfold_closure *c, int plain, int caller)
{
    struct moonfold_shim *s = c->shim;
    int exposed = s->exposed;
    int n;
    s->exposed = 1;
    n = c->fn(L, c->state);
    s->exposed = exposed;
    if (n >= 0)
        return n;
    if (n == -1 || n == -3) {
        luaL_where(L, n == -1 ? plain : caller);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

static int moonfold_trampoline(lua_State *L)
{
    return moonfold_runentry(L, (const struct moonfold_closure *)lua_touserdata(L, lua_upvalueindex(1)), 1, 2);
}

/* Pushes a C closure that calls the managed entry fn with the managed state handle. */
void moonfold_pushentry(lua_State *L, moonfold_entry fn, void *state)
{
    struct moonfold_closure *c = (struct moonfold_closure *)lua_newuserdata(L, sizeof *c);
    c->fn = fn;
    c->state = state;
    c->shim = moonfold_shim_of(L);
    lua_pushcclosure(L, moonfold_trampoline, 1);
}

/* Version tag, so the managed side can tell a stale shim from a current one. */
int moonfold_shim_version(void)
{
    return 4;
}

/* ---- memory ---- */

static void *moonfold_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    struct moonfold_shim *s = (struct moonfold_shim *)ud;
    void *p;
    if (nsize == 0) {
        free(ptr);
        s->used -= osize;
        if (!s->armed && s->used < s->rearm_at)
            s->armed = 1;
        return NULL;
    }
    if (nsize > osize && s->limit != 0 && !s->exposed && s->used - osize + nsize > s->limit)
        return NULL;
    p = realloc(ptr, nsize);
    if (p == NULL)
        return nsize <= osize ? ptr : NULL; /* Lua counts on shrinking never failing */
    s->used = s->used - osize + nsize;
    if (s->armed && s->limit != 0 && s->used > s->warn_at) {
        s->armed = 0;
        s->near_limit = 1;
    }
    return p;
}

static int moonfold_panic(lua_State *L)
{
    const char *m = lua_tostring(L, -1);
    fprintf(stderr, "PANIC: unprotected error in call to Lua API (%s)\n", m ? m : "?");
    return 0;
}

/* A state with the counting allocator and the count hook; NULL when out of memory. */
lua_State *moonfold_newstate(void)
{
    struct moonfold_shim *s = (struct moonfold_shim *)calloc(1, sizeof *s);
    lua_State *L;
    if (s == NULL)
        return NULL;
    s->exposed = 1; /* the host is the caller until it enters a script */
    s->armed = 1;
    L = lua_newstate(moonfold_alloc, s);
    if (L == NULL) {
        free(s);
        return NULL;
    }
    lua_atpanic(L, moonfold_panic);
    /* threads inherit the hook of the thread that creates them, so every coroutine has it too */
    lua_sethook(L, moonfold_hook, LUA_MASKCOUNT, MOONFOLD_HOOK_COUNT);
    return L;
}

void moonfold_close(lua_State *L)
{
    struct moonfold_shim *s = moonfold_shim_of(L);
    s->exposed = 1;
    lua_close(L);
    free(s);
}

/* Bytes above which allocations fail while scripts run (0: none). */
void moonfold_setmemorylimit(lua_State *L, size_t limit)
{
    struct moonfold_shim *s = moonfold_shim_of(L);
    s->limit = limit;
    s->warn_at = limit / 10 * 9;
    s->rearm_at = limit / 4 * 3;
    s->armed = 1;
    if (limit != 0 && s->used > s->warn_at) {
        s->armed = 0;
        s->near_limit = 1;
    }
}

size_t moonfold_memoryused(lua_State *L)
{
    return moonfold_shim_of(L)->used;
}

/* The state's record, which moonfold_pcall takes so that a call from the host needs no lookup. */
struct moonfold_shim *moonfold_shimof(lua_State *L)
{
    return moonfold_shim_of(L);
}

/* ---- calls from the host ---- */

/* The longest a call from the host may run, in milliseconds (0: no limit). */
void moonfold_settimelimit(lua_State *L, long long milliseconds)
{
    moonfold_shim_of(L)->limit_ms = milliseconds > 0 ? milliseconds : 0;
}

/*
 * Every call from the host into a script goes through here (managed code has no other way to call Lua):
 * the outermost one starts the clock of the time limit, and the state is not exposed while it runs. The
 * result is lua_pcall's status, plus MOONFOLD_NEAR_LIMIT once after usage has passed 90% of the memory
 * limit (again only after it fell below 75%), so the host learns of it without another call.
 */
int moonfold_pcall(struct moonfold_shim *s, lua_State *L, int nargs, int nresults, int errfunc)
{
    int exposed = s->exposed;
    int status;
    if (s->depth++ == 0) {
        s->started_ms = 0; /* taken at the call's first count event, so a short call reads no clock */
        s->strikes = 0;
    }
    s->exposed = 0;
    status = lua_pcall(L, nargs, nresults, errfunc);
    s->exposed = exposed;
    s->depth--;
    if (s->near_limit) {
        s->near_limit = 0;
        status |= MOONFOLD_NEAR_LIMIT;
    }
    return status;
}

/* ---- the error handler ---- */

static const char s_tracebackkey = 't';

/* Message handler of every protected call the host makes: the message (error objects described, or
 * turned into text by their __tostring) plus the traceback. A message that already carries one (an
 * event's listener error or a coroutine's, raised again further out) keeps it, which points at the
 * script that failed rather than at the code that passed the error on. C, so it runs no instructions:
 * the count hook never interrupts it. Upvalue 1 is the standard debug.traceback. */
static int moonfold_traceback(lua_State *L)
{
    int t = lua_type(L, 1);
    if (t != LUA_TSTRING && t != LUA_TNUMBER) {
        if (!luaL_callmeta(L, 1, "__tostring") || lua_type(L, -1) != LUA_TSTRING)
            lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
        lua_replace(L, 1);
    }
    lua_settop(L, 1);
    if (strstr(lua_tostring(L, 1), "\nstack traceback:") != NULL)
        return 1;
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_pushinteger(L, 2);
    lua_call(L, 2, 1);
    return 1;
}

/* Pushes the host's message handler. */
void moonfold_pushtraceback(lua_State *L)
{
    lua_pushlightuserdata(L, (void *)&s_tracebackkey);
    lua_rawget(L, LUA_REGISTRYINDEX);
}

/* ---- opening ---- */

static int moonfold_openlibs_body(lua_State *L)
{
    int debug;
    luaL_openlibs(L);
    lua_getfield(L, LUA_GLOBALSINDEX, "debug");
    debug = lua_gettop(L);
    /* the handler keeps the standard traceback, whatever a script later does to debug.traceback */
    lua_pushlightuserdata(L, (void *)&s_tracebackkey);
    lua_getfield(L, debug, "traceback");
    lua_pushcclosure(L, moonfold_traceback, 1);
    lua_rawset(L, LUA_REGISTRYINDEX);
    moonfold_install_guards(L, debug);
    lua_settop(L, 0);
    return 0;
}

/* Opens the standard libraries and puts the guards in place, inside a protected call; 0 on success. */
int moonfold_openlibs(lua_State *L)
{
    return lua_cpcall(L, moonfold_openlibs_body, NULL);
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

/* ---- class lookups ---- */

/* Slots of a class record (core.defineclass keeps them beside its named fields): read with rawgeti, so a
 * lookup hashes no strings but the key it was asked for. */
enum { CLS_METHODS = 1, CLS_GETTERS = 2, CLS_BASE = 3, CLS_SGETTERS = 4, CLS_TABLE = 5 };

/* Calls the accessor on top of the stack with the first nargs values below it as its arguments, and returns
 * its one result. A host entry runs straight from here, with no call in between: the lookup is itself the
 * metamethod the script's read called, so the script is level 1 for every error the entry raises. */
static int moonfold_callaccessor(lua_State *L, int nargs)
{
    if (lua_tocfunction(L, -1) == moonfold_trampoline) {
        const struct moonfold_closure *c;
        lua_getupvalue(L, -1, 1);
        /* the accessor stays in its member table, which keeps the closure record alive */
        c = (const struct moonfold_closure *)lua_touserdata(L, -1);
        lua_settop(L, nargs);
        return moonfold_runentry(L, c, 1, 1);
    }
    lua_insert(L, 1);
    lua_settop(L, nargs + 1);
    lua_call(L, nargs, 1);
    return 1;
}

/* __index of a class's handles (self, key): its methods, then its getters, then the base class's, then
 * (upvalue 2, host lists) the list item for a number key. */
static int moonfold_classindex(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, lua_upvalueindex(1));
    for (;;) {
        lua_rawgeti(L, 3, CLS_METHODS);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (!lua_isnil(L, -1))
            return 1;
        lua_pop(L, 2);
        lua_rawgeti(L, 3, CLS_GETTERS);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (!lua_isnil(L, -1))
            return moonfold_callaccessor(L, 1);
        lua_pop(L, 2);
        lua_rawgeti(L, 3, CLS_BASE);
        if (lua_isnil(L, -1))
            break;
        lua_replace(L, 3);
    }
    if (lua_type(L, 2) == LUA_TNUMBER && !lua_isnil(L, lua_upvalueindex(2))) {
        lua_pushvalue(L, lua_upvalueindex(2));
        return moonfold_callaccessor(L, 2);
    }
    lua_pushnil(L);
    return 1;
}

/* __index of a class table (table, key): its static getters, then the base class's static getters and
 * table entries. */
static int moonfold_staticindex(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, lua_upvalueindex(1));
    for (;;) {
        lua_rawgeti(L, 3, CLS_SGETTERS);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (!lua_isnil(L, -1))
            return moonfold_callaccessor(L, 0);
        lua_pop(L, 2);
        lua_rawgeti(L, 3, CLS_BASE);
        if (lua_isnil(L, -1))
            break;
        lua_rawgeti(L, -1, CLS_TABLE);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (!lua_isnil(L, -1))
            return 1;
        lua_pop(L, 2);
        lua_replace(L, 3);
    }
    lua_pushnil(L);
    return 1;
}

/* core.classindex(cls, item) and core.staticindex(cls): the lookups above bound to a class record. */
static int moonfold_newclassindex(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushcclosure(L, moonfold_classindex, 2);
    return 1;
}

static int moonfold_newstaticindex(lua_State *L)
{
    lua_settop(L, 1);
    lua_pushcclosure(L, moonfold_staticindex, 1);
    return 1;
}

void moonfold_setindexers(lua_State *L)
{
    lua_pushcfunction(L, moonfold_newclassindex);
    lua_setfield(L, -2, "classindex");
    lua_pushcfunction(L, moonfold_newstaticindex);
    lua_setfield(L, -2, "staticindex");
}
