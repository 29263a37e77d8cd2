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
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <lauxlib.h>
#include <lualib.h>
#include "moonfold_shim.h"

typedef int (*moonfold_entry)(lua_State *L, void *state);

/* An entry's state argument carries the argument count in its high half. */
typedef char moonfold_needs_64bit_pointers[sizeof(void *) >= 8 ? 1 : -1];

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
    /* The entry's second argument: the state's number in the low half, the count of arguments in the high
     * half (an entry then need not ask for the stack's height, a call of its own). */
    n = c->fn(L, (void *)((uintptr_t)(uint32_t)(uintptr_t)c->state | ((uintptr_t)(uint32_t)lua_gettop(L) << 32)));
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
    return 5;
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
 * lookup hashes no strings but the key it was asked for. The member tables never change once defined.
 *
 * A lookup closure holds a reads table as its first upvalue, so that a read is one raw lookup with the
 * key it was asked for: a handle's (also at CLS_READS) holds every member its class reads, its base
 * classes' included (nearer classes first, methods before getters at each), and is filled on the first
 * miss; a class table's holds the class's own static getters. core.setbase empties the handle's table,
 * since a new base changes what it holds. */
enum { CLS_METHODS = 1, CLS_GETTERS = 2, CLS_BASE = 3, CLS_SGETTERS = 4, CLS_TABLE = 5, CLS_READS = 6 };

/* Key of the mark a filled reads table holds (a light userdata: no script value equals it). */
static const char s_filledkey = 'f';

/* In a reads table a method is its function; a host getter is its closure record (a userdata), which the
 * lookup runs with no call in between; any other getter is a table holding the function. */
static void moonfold_pushreader(lua_State *L, int getter)
{
    if (lua_tocfunction(L, getter) == moonfold_trampoline) {
        lua_getupvalue(L, getter, 1);
        return;
    }
    lua_createtable(L, 1, 0);
    lua_pushvalue(L, getter);
    lua_rawseti(L, -2, 1);
}

/* Adds the members in slot `slot` of the class record at rec to the reads table at reads, except keys it
 * already holds. */
static void moonfold_addreads(lua_State *L, int reads, int rec, int slot, int getters)
{
    int members;
    lua_rawgeti(L, rec, slot);
    members = lua_gettop(L);
    if (lua_type(L, members) == LUA_TTABLE) {
        lua_pushnil(L);
        while (lua_next(L, members)) {
            lua_pushvalue(L, -2);
            lua_rawget(L, reads);
            if (lua_isnil(L, -1)) {
                lua_pop(L, 1);
                lua_pushvalue(L, -2);
                if (getters)
                    moonfold_pushreader(L, lua_gettop(L) - 1);
                else
                    lua_pushvalue(L, -2);
                lua_rawset(L, reads);
            } else {
                lua_pop(L, 1);
            }
            lua_pop(L, 1);
        }
    }
    lua_settop(L, members - 1);
}

/* Fills the reads table at upvalue 1 from the class record at upvalue `rec` and its bases; false if it was
 * filled already. */
static int moonfold_fillreads(lua_State *L, int rec)
{
    int reads, top = lua_gettop(L);
    lua_pushlightuserdata(L, (void *)&s_filledkey);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) {
        lua_settop(L, top);
        return 0;
    }
    lua_pushvalue(L, lua_upvalueindex(1));
    reads = top + 2;
    lua_pushvalue(L, lua_upvalueindex(rec));
    while (lua_type(L, reads + 1) == LUA_TTABLE) {
        moonfold_addreads(L, reads, reads + 1, CLS_METHODS, 0);
        moonfold_addreads(L, reads, reads + 1, CLS_GETTERS, 1);
        lua_rawgeti(L, reads + 1, CLS_BASE);
        lua_replace(L, reads + 1);
    }
    lua_pushlightuserdata(L, (void *)&s_filledkey);
    lua_pushboolean(L, 1);
    lua_rawset(L, reads);
    lua_settop(L, top);
    return 1;
}

/* Runs the reader on top of the stack, a closure record c or (c NULL) a table holding a function, with
 * the first nargs values of the stack as its arguments, and returns its one result. A host entry runs
 * straight from here, with the stack as it stands (an accessor reads only its own arguments and returns
 * its result on top): the lookup is itself the metamethod the script's read called, so the script is
 * level 1 for every error the entry raises. The record stays in its member table while the entry runs. */
static int moonfold_runreader(lua_State *L, const struct moonfold_closure *c, int nargs)
{
    if (c != NULL)
        return moonfold_runentry(L, c, 1, 1);
    lua_rawgeti(L, -1, 1);
    lua_insert(L, 1);
    lua_settop(L, nargs + 1);
    lua_call(L, nargs, 1);
    return 1;
}

/* __index of a class's handles (self, key), with upvalues reads, list item (or nil) and class record: one
 * lookup in the reads table, then (host lists) the list item for a number key. Lua calls a metamethod with
 * both values, so the stack is (self, key) as it stands. */
static int moonfold_classindex(lua_State *L)
{
    const struct moonfold_closure *c;
    int t;
    for (;;) {
        lua_pushvalue(L, 2);
        lua_rawget(L, lua_upvalueindex(1));
        c = (const struct moonfold_closure *)lua_touserdata(L, -1); /* NULL but for host getters */
        if (c != NULL)
            return moonfold_runreader(L, c, 1);
        t = lua_type(L, -1);
        if (t == LUA_TTABLE)
            return moonfold_runreader(L, NULL, 1);
        if (t != LUA_TNIL)
            return 1;
        lua_pop(L, 1);
        if (!moonfold_fillreads(L, 3))
            break;
    }
    if (lua_type(L, 2) == LUA_TNUMBER && !lua_isnil(L, lua_upvalueindex(2))) {
        lua_settop(L, 2);
        lua_pushvalue(L, lua_upvalueindex(2));
        moonfold_pushreader(L, 3);
        return moonfold_runreader(L, (const struct moonfold_closure *)lua_touserdata(L, -1), 2);
    }
    lua_pushnil(L);
    return 1;
}

/* __index of a class table (table, key), with upvalues reads and class record: its static getters, then
 * the base class's table entries and static getters, and so on up (read as they stand: tables change). */
static int moonfold_staticindex(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, 3))
        return moonfold_runreader(L, (const struct moonfold_closure *)lua_touserdata(L, 3), 0);
    lua_pop(L, 1);
    lua_rawgeti(L, lua_upvalueindex(2), CLS_BASE);
    while (!lua_isnil(L, 3)) {
        lua_rawgeti(L, 3, CLS_TABLE);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (!lua_isnil(L, -1))
            return 1;
        lua_pop(L, 2);
        lua_rawgeti(L, 3, CLS_SGETTERS);
        lua_pushvalue(L, 2);
        lua_rawget(L, -2);
        if (!lua_isnil(L, -1)) {
            moonfold_pushreader(L, lua_gettop(L));
            return moonfold_runreader(L, (const struct moonfold_closure *)lua_touserdata(L, -1), 0);
        }
        lua_pop(L, 2);
        lua_rawgeti(L, 3, CLS_BASE);
        lua_replace(L, 3);
    }
    lua_pushnil(L);
    return 1;
}

/* core.classindex(cls, item) and core.staticindex(cls): the lookups above bound to a class record. */
static int moonfold_newclassindex(lua_State *L)
{
    lua_settop(L, 2);
    lua_newtable(L);
    lua_pushvalue(L, -1);
    lua_rawseti(L, 1, CLS_READS);
    lua_insert(L, 1);
    lua_insert(L, 2); /* reads, item, cls */
    lua_pushcclosure(L, moonfold_classindex, 3);
    return 1;
}

static int moonfold_newstaticindex(lua_State *L)
{
    lua_settop(L, 1);
    lua_newtable(L);
    lua_insert(L, 1); /* reads, cls */
    moonfold_addreads(L, 1, 2, CLS_SGETTERS, 1);
    lua_pushcclosure(L, moonfold_staticindex, 2);
    return 1;
}

void moonfold_setindexers(lua_State *L)
{
    lua_pushcfunction(L, moonfold_newclassindex);
    lua_setfield(L, -2, "classindex");
    lua_pushcfunction(L, moonfold_newstaticindex);
    lua_setfield(L, -2, "staticindex");
}
