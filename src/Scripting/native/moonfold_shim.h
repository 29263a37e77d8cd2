/*
 * What the parts of the native shim share: the per-state record behind the allocator's user pointer, and
 * the functions one part offers the others. See moonfold_lua.c for what the shim is for.
 */
#ifndef MOONFOLD_SHIM_H
#define MOONFOLD_SHIM_H

#include <stddef.h>
#include <lua.h>

/* Instructions between two count-hook events: rare enough to cost nothing measurable, frequent enough
 * that a runaway loop is stopped within a fraction of a millisecond of its limit. */
#define MOONFOLD_HOOK_COUNT 10000

/* Added to moonfold_pcall's status when the state has passed 90% of its memory limit. */
#define MOONFOLD_NEAR_LIMIT 0x100

/* Per state, so that every thread of the state finds it (lua_getallocf). */
struct moonfold_shim {
    size_t used;          /* bytes allocated by the state */
    size_t limit;         /* growth past this fails while Lua runs; 0: no limit */
    size_t warn_at;       /* usage above this raises the near-limit flag (90% of the limit) */
    size_t rearm_at;      /* the flag is armed again once usage falls below this (75%) */
    int armed;
    int near_limit;       /* set by the allocator, passed on and cleared by moonfold_pcall */
    int exposed;          /* managed code is running between the shim and the state */
    int depth;            /* nesting of calls from the host into scripts */
    long long limit_ms;   /* longest call from the host; 0: no limit */
    long long started_ms; /* when the hook first saw the outermost call; 0: not yet */
    int strikes;          /* how often the current call has been told it ran too long */
    int script_hooks;     /* a script has set a debug hook on some thread */
};

static inline struct moonfold_shim *moonfold_shim_of(lua_State *L)
{
    void *ud;
    (void)lua_getallocf(L, &ud);
    return (struct moonfold_shim *)ud;
}

/* moonfold_hook.c: the count hook, and debug.sethook/gethook for scripts beside it */
void moonfold_hook(lua_State *L, lua_Debug *ar);
int moonfold_guard_sethook(lua_State *L);
int moonfold_guard_gethook(lua_State *L);
lua_State *moonfold_getthread(lua_State *L, int *arg); /* the [thread] first argument of debug functions */
void moonfold_pushweaktable(lua_State *L, const void *key); /* registry[key], made with weak keys if absent */

/* moonfold_guards.c: the standard functions scripts get in place of the originals */
void moonfold_install_guards(lua_State *L, int debug);
int moonfold_loadbuffer(lua_State *L, const char *buff, size_t size, const char *name);

#endif
