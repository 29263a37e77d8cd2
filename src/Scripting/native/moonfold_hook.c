/*
 * The time limit of a call from the host, and the debug hooks scripts set beside it.
 *
 * Every thread of a state carries moonfold_hook as its count hook (a new thread inherits it from the
 * thread that creates it). Every MOONFOLD_HOOK_COUNT instructions it reads a coarse clock while a call
 * from the host is running; the clock of a call starts at its first count event, so short calls read no
 * clock at all. debug.sethook is replaced so that a script's hook runs from moonfold_hook too, instead of
 * taking the count hook's place (Lua has one hook per thread).
 *
 * What no count hook can stop: a long run inside one C function (a pathological string.find pattern, an
 * LPeg match), and a script's own hook that never returns (Lua runs hooks with hooks switched off).
 */
#define _GNU_SOURCE
#include <string.h>
#include <time.h>
#include <lauxlib.h>
#include "moonfold_shim.h"

static long long now_ms(void)
{
    struct timespec ts;
#ifdef CLOCK_MONOTONIC_COARSE
    clock_gettime(CLOCK_MONOTONIC_COARSE, &ts); /* a few milliseconds of resolution is plenty here */
#else
    clock_gettime(CLOCK_MONOTONIC, &ts);
#endif
    return (long long)ts.tv_sec * 1000 + ts.tv_nsec / 1000000 + 1; /* never 0, which means "not started" */
}

/* Instructions until the next count event: normally MOONFOLD_HOOK_COUNT (or a script hook's shorter
 * count); once a call has run too long, halved at every strike, down to every instruction. */
static int hook_count(const struct moonfold_shim *s, int script_count)
{
    int n = script_count > 0 && script_count < MOONFOLD_HOOK_COUNT ? script_count : MOONFOLD_HOOK_COUNT;
    if (s->strikes > 0 && s->depth > 0) {
        int k = s->strikes < 20 ? MOONFOLD_HOOK_COUNT >> s->strikes : 1;
        if (k < 1)
            k = 1;
        if (k < n)
            n = k;
    }
    return n;
}

static void install_hook(lua_State *L1, const struct moonfold_shim *s, int script_mask, int script_count)
{
    lua_sethook(L1, moonfold_hook, script_mask | LUA_MASKCOUNT, hook_count(s, script_count));
}

/*
 * Raises "script ran too long" once the current call from the host has run past the limit. A script may
 * catch the error with pcall and go on; it is then told again, each time sooner, until it runs out of
 * places to catch it, so the call ends within about ten thousand instructions of the first strike. The
 * host's error handler is C, so it runs no instructions and is never interrupted itself.
 */
static void check_deadline(lua_State *L, struct moonfold_shim *s, int level)
{
    if (s->depth == 0 || s->limit_ms == 0)
        return;
    if (s->strikes == 0) {
        long long now = now_ms();
        if (s->started_ms == 0) {
            s->started_ms = now;
            return;
        }
        if (now - s->started_ms < s->limit_ms)
            return;
    }
    if (s->strikes < 1000)
        s->strikes++;
    lua_sethook(L, moonfold_hook, lua_gethookmask(L) | LUA_MASKCOUNT, hook_count(s, 0));
    luaL_where(L, level);
    lua_pushfstring(L, "script ran too long: more than %f seconds in one call from the host",
                    (lua_Number)s->limit_ms / 1000);
    lua_concat(L, 2);
    lua_error(L);
}

/* ---- debug hooks set by scripts, chained behind the count hook ---- */

static const char s_hookkey = 'h';

/* Pushes the table thread -> { fn, mask, count, instructions counted } of script hooks (weak keys). */
static void push_hooktable(lua_State *L)
{
    moonfold_pushweaktable(L, &s_hookkey);
}

void moonfold_pushweaktable(lua_State *L, const void *key)
{
    lua_pushlightuserdata(L, (void *)key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_istable(L, -1))
        return;
    lua_pop(L, 1);
    lua_createtable(L, 0, 1);
    lua_createtable(L, 0, 1);
    lua_pushliteral(L, "k");
    lua_setfield(L, -2, "__mode");
    lua_setmetatable(L, -2);
    lua_pushlightuserdata(L, (void *)key);
    lua_pushvalue(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

static const char *const s_hooknames[] = {"call", "return", "line", "count", "tail return"};

static void run_script_hook(lua_State *L, lua_Debug *ar, struct moonfold_shim *s)
{
    int mask, count;
    push_hooktable(L);
    lua_pushthread(L);
    lua_rawget(L, -2);
    if (!lua_istable(L, -1)) {
        lua_pop(L, 2);
        /* a thread made by one with a script hook inherits its mask, but not the hook itself */
        if (lua_gethookmask(L) != LUA_MASKCOUNT || lua_gethookcount(L) != hook_count(s, 0))
            install_hook(L, s, 0, 0);
        return;
    }
    lua_rawgeti(L, -1, 2);
    mask = (int)lua_tointeger(L, -1);
    lua_rawgeti(L, -2, 3);
    count = (int)lua_tointeger(L, -1);
    lua_pop(L, 2);
    if (ar->event == LUA_HOOKCOUNT) {
        if (lua_gethookcount(L) != hook_count(s, count))
            install_hook(L, s, mask, count);
        if (!(mask & LUA_MASKCOUNT)) {
            lua_pop(L, 2);
            return;
        }
        if (count > MOONFOLD_HOOK_COUNT) {
            /* the script asked for fewer events than the time check needs: count them up */
            lua_Integer acc;
            lua_rawgeti(L, -1, 4);
            acc = lua_tointeger(L, -1) + MOONFOLD_HOOK_COUNT;
            lua_pop(L, 1);
            lua_pushinteger(L, acc < count ? acc : acc - count);
            lua_rawseti(L, -2, 4);
            if (acc < count) {
                lua_pop(L, 2);
                return;
            }
        }
    }
    lua_rawgeti(L, -1, 1);
    lua_pushstring(L, s_hooknames[ar->event]);
    if (ar->currentline >= 0)
        lua_pushinteger(L, ar->currentline);
    else
        lua_pushnil(L);
    lua_call(L, 2, 0);
    lua_pop(L, 2);
}

void moonfold_hook(lua_State *L, lua_Debug *ar)
{
    struct moonfold_shim *s = moonfold_shim_of(L);
    if (ar->event == LUA_HOOKCOUNT) {
        check_deadline(L, s, 0);
        if (!s->script_hooks) {
            if (lua_gethookcount(L) != hook_count(s, 0) || lua_gethookmask(L) != LUA_MASKCOUNT)
                install_hook(L, s, 0, 0);
            return;
        }
    }
    if (s->script_hooks)
        run_script_hook(L, ar, s);
}

lua_State *moonfold_getthread(lua_State *L, int *arg)
{
    if (lua_isthread(L, 1)) {
        *arg = 1;
        return lua_tothread(L, 1);
    }
    *arg = 0;
    return L;
}

static void push_threadkey(lua_State *L, int arg)
{
    if (arg)
        lua_pushvalue(L, 1);
    else
        (void)lua_pushthread(L);
}

/* debug.sethook([thread,] fn, mask [, count]): the script's hook, kept beside the count hook. */
int moonfold_guard_sethook(lua_State *L)
{
    struct moonfold_shim *s = moonfold_shim_of(L);
    int arg, mask = 0, count = 0;
    lua_State *L1 = moonfold_getthread(L, &arg);
    /* setting a hook restarts the instruction count, so a loop around sethook must meet the limit here */
    check_deadline(L, s, 1);
    if (lua_isnoneornil(L, arg + 1)) {
        lua_settop(L, arg + 1);
    } else {
        const char *smask = luaL_checkstring(L, arg + 2);
        luaL_checktype(L, arg + 1, LUA_TFUNCTION);
        count = luaL_optint(L, arg + 3, 0);
        if (strchr(smask, 'c')) mask |= LUA_MASKCALL;
        if (strchr(smask, 'r')) mask |= LUA_MASKRET;
        if (strchr(smask, 'l')) mask |= LUA_MASKLINE;
        if (count > 0) mask |= LUA_MASKCOUNT;
    }
    push_hooktable(L);
    push_threadkey(L, arg);
    if (mask == 0) {
        lua_pushnil(L);
    } else {
        lua_createtable(L, 4, 0);
        lua_pushvalue(L, arg + 1);
        lua_rawseti(L, -2, 1);
        lua_pushinteger(L, mask);
        lua_rawseti(L, -2, 2);
        lua_pushinteger(L, count);
        lua_rawseti(L, -2, 3);
        lua_pushinteger(L, 0);
        lua_rawseti(L, -2, 4);
        s->script_hooks = 1;
    }
    lua_rawset(L, -3);
    lua_pop(L, 1);
    install_hook(L1, s, mask, count);
    return 0;
}

/* debug.gethook([thread]): the script's hook, its mask and count (the count hook is not the script's). */
int moonfold_guard_gethook(lua_State *L)
{
    int arg, mask;
    char smask[4], *p = smask;
    (void)moonfold_getthread(L, &arg);
    push_hooktable(L);
    push_threadkey(L, arg);
    lua_rawget(L, -2);
    if (!lua_istable(L, -1)) {
        lua_pushnil(L);
        return 1;
    }
    lua_rawgeti(L, -1, 2);
    mask = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
    if (mask & LUA_MASKCALL) *p++ = 'c';
    if (mask & LUA_MASKRET) *p++ = 'r';
    if (mask & LUA_MASKLINE) *p++ = 'l';
    *p = '\0';
    lua_rawgeti(L, -1, 1);
    lua_pushstring(L, smask);
    lua_rawgeti(L, -3, 3);
    return 3;
}

