/*
 * The standard functions scripts get in place of the originals: guards on what a script could do to the
 * host through finalizers and the debug library, and text-only loading.
 *
 * A userdata's __gc runs inside whatever allocation the collector happens to step in, and that may be
 * one made by managed code (a host function pushing its result, the host pushing a callback's
 * arguments). If a script could decide what such a finalizer does, a raising __gc would unwind through
 * managed frames (or, outside any protected call, abort the process). Stopping the collector around
 * every managed entry would close this too, but Lua 5.1 cannot restore the collector's pace afterwards
 * (LUA_GCRESTART forces a step at the next allocation), so every host call would pay for a collection
 * step. The rule here is instead that no script can decide what any finalizer does:
 *   - scripts get no newproxy (the binding's core removes it), so no userdata of theirs exists;
 *   - getmetatable and debug.getmetatable of a userdata give its metatable's __metatable field when it
 *     has one (the engine's handles and io's files: "locked"), otherwise a copy without __gc (re.lua can
 *     still read LPeg's operators; changing the copy changes nothing);
 *   - debug.setmetatable refuses userdata; debug.getfenv and debug.setfenv refuse userdata and C
 *     functions (io's files close through their environment); debug.getregistry is refused;
 *   - debug.getupvalue/setupvalue and debug.getlocal/setlocal see nothing in C functions and in the
 *     binding's support scripts (chunks named "@moonfold/..."), which hold the handle metatables.
 * So every finalizer that can run is the host's or a library's own, and none of them raises. (A native
 * library loaded with package.loadlib is outside what any Lua-level guard can hold.)
 *
 * Binary chunks: Lua 5.1 has no bytecode verifier, so a mutated precompiled chunk can corrupt memory.
 * load, loadstring, loadfile, dofile, the package.path searcher and the host's own loads
 * (moonfold_loadbuffer) refuse any chunk that starts like one (the escape character, as Lua decides).
 */
#include <stdio.h>
#include <string.h>
#include <lauxlib.h>
#include <lualib.h>
#include "moonfold_shim.h"

/* ---- metatables, environments, the registry, upvalues and locals ---- */

static const char s_viewkey = 'v';

static int is_userdata(lua_State *L, int idx)
{
    int t = lua_type(L, idx);
    return t == LUA_TUSERDATA || t == LUA_TLIGHTUSERDATA;
}

/* With the metatable of a userdata on top: replaces it by what a script may see of it. */
static int push_userdata_metatable(lua_State *L)
{
    int mt = lua_gettop(L);
    lua_pushliteral(L, "__metatable");
    lua_rawget(L, mt);
    if (!lua_isnil(L, -1))
        return 1;
    lua_pop(L, 1);
    /* one copy per metatable, so that comparing two objects' metatables still tells their types apart */
    moonfold_pushweaktable(L, &s_viewkey);
    lua_pushvalue(L, mt);
    lua_rawget(L, -2);
    if (lua_istable(L, -1))
        return 1;
    lua_pop(L, 1);
    lua_newtable(L);
    lua_pushnil(L);
    while (lua_next(L, mt) != 0) {
        if (lua_type(L, -2) == LUA_TSTRING && strcmp(lua_tostring(L, -2), "__gc") == 0) {
            lua_pop(L, 1);
            continue;
        }
        if (lua_rawequal(L, -1, mt)) { /* io-style "__index = the metatable itself": point at the copy */
            lua_pop(L, 1);
            lua_pushvalue(L, -2);
        }
        lua_pushvalue(L, -2);
        lua_insert(L, -2);
        lua_rawset(L, -4);
    }
    lua_pushvalue(L, mt);
    lua_pushvalue(L, -2);
    lua_rawset(L, -4);
    return 1;
}

/* Calls upvalue 1 (the original function) with the arguments, returning all its results. */
static int forward(lua_State *L)
{
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
    return lua_gettop(L);
}

static int guard_getmetatable(lua_State *L)
{
    luaL_checkany(L, 1);
    if (!is_userdata(L, 1))
        return forward(L);
    if (!lua_getmetatable(L, 1)) {
        lua_pushnil(L);
        return 1;
    }
    return push_userdata_metatable(L);
}

static int guard_setmetatable(lua_State *L)
{
    if (is_userdata(L, 1))
        return luaL_error(L, "cannot change the metatable of a userdata (it belongs to the host or its library)");
    return forward(L);
}

static int guard_getfenv(lua_State *L)
{
    if (is_userdata(L, 1) || lua_iscfunction(L, 1))
        return luaL_error(L, "cannot read the environment of a userdata or a C function");
    return forward(L);
}

static int guard_setfenv(lua_State *L)
{
    if (is_userdata(L, 1) || lua_iscfunction(L, 1))
        return luaL_error(L, "cannot change the environment of a userdata or a C function");
    return forward(L);
}

static int guard_getregistry(lua_State *L)
{
    return luaL_error(L, "the Lua registry belongs to the host");
}

static int is_binding_source(const char *source)
{
    return strncmp(source, "@moonfold/", 10) == 0;
}

/* Functions whose upvalues and locals scripts do not see: C functions and the binding's support scripts. */
static int is_sealed_function(lua_State *L, int idx)
{
    lua_Debug ar;
    if (lua_iscfunction(L, idx))
        return 1;
    lua_pushvalue(L, idx);
    lua_getinfo(L, ">S", &ar);
    return is_binding_source(ar.source);
}

static int guard_upvalue(lua_State *L)
{
    luaL_checktype(L, 1, LUA_TFUNCTION);
    if (is_sealed_function(L, 1))
        return 0; /* as if it had no upvalues */
    return forward(L);
}

static int is_sealed_level(lua_State *L1, lua_Debug *ar)
{
    lua_getinfo(L1, "S", ar);
    return ar->what[0] == 'C' || is_binding_source(ar->source);
}

static int guard_getlocal(lua_State *L)
{
    int arg;
    lua_State *L1 = moonfold_getthread(L, &arg);
    lua_Debug ar;
    const char *name;
    if (!lua_getstack(L1, luaL_checkint(L, arg + 1), &ar))
        return luaL_argerror(L, arg + 1, "level out of range");
    if (is_sealed_level(L1, &ar)) {
        lua_pushnil(L);
        return 1;
    }
    name = lua_getlocal(L1, &ar, luaL_checkint(L, arg + 2));
    if (name == NULL) {
        lua_pushnil(L);
        return 1;
    }
    lua_xmove(L1, L, 1);
    lua_pushstring(L, name);
    lua_pushvalue(L, -2);
    return 2;
}

static int guard_setlocal(lua_State *L)
{
    int arg;
    lua_State *L1 = moonfold_getthread(L, &arg);
    lua_Debug ar;
    if (!lua_getstack(L1, luaL_checkint(L, arg + 1), &ar))
        return luaL_argerror(L, arg + 1, "level out of range");
    luaL_checkany(L, arg + 3);
    if (is_sealed_level(L1, &ar)) {
        lua_pushnil(L);
        return 1;
    }
    lua_settop(L, arg + 3);
    lua_xmove(L, L1, 1);
    lua_pushstring(L, lua_setlocal(L1, &ar, luaL_checkint(L, arg + 2)));
    return 1;
}

/* ---- text chunks only ---- */

static const char s_binary[] = "attempt to load a binary chunk (the host loads Lua source text only)";

static int is_binary(const char *s, size_t n)
{
    return n > 0 && s[0] == LUA_SIGNATURE[0];
}

/* luaL_loadbuffer that refuses precompiled chunks: the host's own loads go through it too. */
int moonfold_loadbuffer(lua_State *L, const char *buff, size_t size, const char *name)
{
    if (is_binary(buff, size)) {
        lua_pushstring(L, s_binary);
        return LUA_ERRSYNTAX;
    }
    return luaL_loadbuffer(L, buff, size, name);
}

static int load_results(lua_State *L, int status)
{
    if (status == 0)
        return 1;
    lua_pushnil(L);
    lua_insert(L, -2);
    return 2;
}

static int guard_loadstring(lua_State *L)
{
    size_t l;
    const char *s = luaL_checklstring(L, 1, &l);
    const char *chunkname = luaL_optstring(L, 2, s);
    return load_results(L, moonfold_loadbuffer(L, s, l, chunkname));
}

#define READER_SLOT 3

/* load(fn)'s reader: the first piece that is not empty decides whether the chunk is text. A binary one
 * ends the stream instead of raising here, where the caller's message handler would dress the error. */
struct load_reader {
    int first;
    int binary;
};

static const char *guarded_reader(lua_State *L, void *ud, size_t *size)
{
    struct load_reader *r = (struct load_reader *)ud;
    const char *s;
    luaL_checkstack(L, 2, "too many nested functions");
    lua_pushvalue(L, 1);
    lua_call(L, 0, 1);
    if (lua_isnil(L, -1)) {
        *size = 0;
        return NULL;
    }
    if (!lua_isstring(L, -1))
        luaL_error(L, "reader function must return a string");
    lua_replace(L, READER_SLOT);
    s = lua_tolstring(L, READER_SLOT, size);
    if (r->first && *size > 0) {
        r->first = 0;
        if (is_binary(s, *size)) {
            r->binary = 1;
            *size = 0;
            return NULL;
        }
    }
    return s;
}

static int guard_load(lua_State *L)
{
    struct load_reader r = {1, 0};
    int status;
    const char *chunkname = luaL_optstring(L, 2, "=(load)");
    luaL_checktype(L, 1, LUA_TFUNCTION);
    lua_settop(L, READER_SLOT);
    status = lua_load(L, guarded_reader, &r, chunkname);
    if (r.binary) {
        lua_pop(L, 1);
        lua_pushnil(L);
        lua_pushstring(L, s_binary);
        return 2;
    }
    return load_results(L, status);
}

struct file_reader {
    FILE *f;
    int extraline;
    char buff[LUAL_BUFFERSIZE];
};

static const char *file_read(lua_State *L, void *ud, size_t *size)
{
    struct file_reader *r = (struct file_reader *)ud;
    (void)L;
    if (r->extraline) {
        r->extraline = 0;
        *size = 1;
        return "\n";
    }
    if (feof(r->f))
        return NULL;
    *size = fread(r->buff, 1, sizeof r->buff, r->f);
    return *size > 0 ? r->buff : NULL;
}

/* luaL_loadfile for text files only (a first line starting with '#' is skipped, as Lua does). */
static int load_textfile(lua_State *L, const char *filename)
{
    struct file_reader r;
    int status, readerror, c;
    int nameindex = lua_gettop(L) + 1;
    r.extraline = 0;
    if (filename == NULL) {
        lua_pushliteral(L, "=stdin");
        r.f = stdin;
    } else {
        lua_pushfstring(L, "@%s", filename);
        r.f = fopen(filename, "r");
        if (r.f == NULL) {
            lua_pushfstring(L, "cannot open %s", lua_tostring(L, nameindex) + 1);
            lua_remove(L, nameindex);
            return LUA_ERRFILE;
        }
    }
    c = getc(r.f);
    if (c == '#') {
        r.extraline = 1;
        while ((c = getc(r.f)) != EOF && c != '\n')
            ;
        if (c == '\n')
            c = getc(r.f);
    }
    if (c == LUA_SIGNATURE[0]) {
        if (filename != NULL)
            fclose(r.f);
        lua_pushfstring(L, "%s: %s", lua_tostring(L, nameindex) + 1, s_binary);
        lua_remove(L, nameindex);
        return LUA_ERRSYNTAX;
    }
    ungetc(c, r.f);
    status = lua_load(L, file_read, &r, lua_tostring(L, nameindex));
    readerror = ferror(r.f);
    if (filename != NULL)
        fclose(r.f);
    if (readerror) {
        lua_settop(L, nameindex);
        lua_pushfstring(L, "cannot read %s", lua_tostring(L, nameindex) + 1);
        lua_remove(L, nameindex);
        return LUA_ERRFILE;
    }
    lua_remove(L, nameindex);
    return status;
}

static int guard_loadfile(lua_State *L)
{
    const char *filename = luaL_optstring(L, 1, NULL);
    return load_results(L, load_textfile(L, filename));
}

static int guard_dofile(lua_State *L)
{
    const char *filename = luaL_optstring(L, 1, NULL);
    int n = lua_gettop(L);
    if (load_textfile(L, filename) != 0)
        lua_error(L);
    lua_call(L, 0, LUA_MULTRET);
    return lua_gettop(L) - n;
}

/* The searcher of Lua files on package.path (package.loaders[2]); upvalue 1 is the package table. */
static int guard_lualoader(lua_State *L)
{
    const char *name = luaL_checkstring(L, 1);
    const char *path, *filename = NULL;
    name = luaL_gsub(L, name, ".", LUA_DIRSEP);
    lua_getfield(L, lua_upvalueindex(1), "path");
    path = lua_tostring(L, -1);
    if (path == NULL)
        return luaL_error(L, LUA_QL("package.path") " must be a string");
    lua_pushliteral(L, ""); /* the "no file" lines so far */
    for (;;) {
        const char *end;
        FILE *f;
        while (*path == *LUA_PATHSEP)
            path++;
        if (*path == '\0')
            return 1; /* not found: the lines tell where it was looked for */
        end = strchr(path, *LUA_PATHSEP);
        if (end == NULL)
            end = path + strlen(path);
        lua_pushlstring(L, path, (size_t)(end - path));
        path = end;
        filename = luaL_gsub(L, lua_tostring(L, -1), LUA_PATH_MARK, name);
        lua_remove(L, -2);
        f = fopen(filename, "r");
        if (f != NULL) {
            fclose(f);
            break;
        }
        lua_pushfstring(L, "\n\tno file " LUA_QS, filename);
        lua_remove(L, -2);
        lua_concat(L, 2);
    }
    if (load_textfile(L, filename) != 0)
        return luaL_error(L, "error loading module " LUA_QS " from file " LUA_QS ":\n\t%s",
                          lua_tostring(L, 1), filename, lua_tostring(L, -1));
    return 1;
}


static void guard(lua_State *L, int table, const char *name, lua_CFunction fn)
{
    lua_getfield(L, table, name);
    lua_pushcclosure(L, fn, 1);
    lua_setfield(L, table, name);
}

/* Puts the guards in place of the standard functions; debug is the stack index of the debug table. */
void moonfold_install_guards(lua_State *L, int debug)
{
    guard(L, LUA_GLOBALSINDEX, "getmetatable", guard_getmetatable);
    guard(L, LUA_GLOBALSINDEX, "loadstring", guard_loadstring);
    guard(L, LUA_GLOBALSINDEX, "load", guard_load);
    guard(L, LUA_GLOBALSINDEX, "loadfile", guard_loadfile);
    guard(L, LUA_GLOBALSINDEX, "dofile", guard_dofile);
    guard(L, debug, "getmetatable", guard_getmetatable);
    guard(L, debug, "setmetatable", guard_setmetatable);
    guard(L, debug, "getfenv", guard_getfenv);
    guard(L, debug, "setfenv", guard_setfenv);
    guard(L, debug, "getregistry", guard_getregistry);
    guard(L, debug, "getupvalue", guard_upvalue);
    guard(L, debug, "setupvalue", guard_upvalue);
    guard(L, debug, "getlocal", guard_getlocal);
    guard(L, debug, "setlocal", guard_setlocal);
    guard(L, debug, "sethook", moonfold_guard_sethook);
    guard(L, debug, "gethook", moonfold_guard_gethook);

    lua_getfield(L, LUA_GLOBALSINDEX, "package");
    lua_getfield(L, -1, "loaders");
    lua_pushvalue(L, -2);
    lua_pushcclosure(L, guard_lualoader, 1);
    lua_rawseti(L, -2, 2);
    lua_pop(L, 2);

    luaL_getmetatable(L, LUA_FILEHANDLE);
    lua_pushliteral(L, "locked");
    lua_setfield(L, -2, "__metatable");
    lua_pop(L, 1);
}
