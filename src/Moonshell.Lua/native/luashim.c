/*
 * The binding's trampolines in C. A .NET function registered in the VM never raises a Lua error
 * (the unwinding would cross .NET frames); it returns the failure marker and the message. These
 * functions call it and raise the error themselves once it has returned, so the unwinding crosses
 * only native frames; and they do the work of the objects' __index / __newindex without a Lua
 * function in between. The VM's entry points come from the runtime at start (shim_init), so this
 * library does not link against the VM by name.
 */
#include <stdint.h>
#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define REGISTRY (-1001000)
#define UPVALUE(i) (REGISTRY - (i))
#define TNIL 0
#define TBOOLEAN 1
#define TLIGHTUSERDATA 2
#define TSTRING 4
#define TFUNCTION 6
#define MULTRET (-1)

static struct {
    int (*gettop)(lua_State *L);
    void (*settop)(lua_State *L, int index);
    int (*type)(lua_State *L, int index);
    void *(*touserdata)(lua_State *L, int index);
    void (*pushvalue)(lua_State *L, int index);
    void (*pushnil)(lua_State *L);
    void (*rotate)(lua_State *L, int index, int n);
    int (*rawget)(lua_State *L, int index);
    void (*callk)(lua_State *L, int nargs, int nresults, intptr_t context, void *continuation);
    void (*where)(lua_State *L, int level);
    void (*concat)(lua_State *L, int n);
    int (*error)(lua_State *L);
    const void *(*topointer)(lua_State *L, int index);
    void (*copy)(lua_State *L, int from, int to);
} api;

static void *fail_marker;

#define ENTRY_POINTS 14

/* Takes the VM's entry points in the order of the struct above and the address failures start with. */
int shim_init(void *const *entry_points, int count, void *marker)
{
    if (count != ENTRY_POINTS || marker == NULL) return -1;
    void **slots = (void **)&api;
    for (int i = 0; i < ENTRY_POINTS; i++) {
        if (entry_points[i] == NULL) return -1;
        slots[i] = entry_points[i];
    }
    fail_marker = marker;
    return ENTRY_POINTS;
}

/* n results are on top; a failure is exactly (marker, message). Raises it at the given level. */
static void check(lua_State *L, int n, int level)
{
    if (n != 2 || api.touserdata(L, -2) != fail_marker) return;
    api.where(L, level);
    api.rotate(L, -2, 1);
    api.concat(L, 2);
    api.error(L);
}

/* Leaves the first of n results (nil when there is none) and says 1. */
static int one(lua_State *L, int n)
{
    if (n == 0) api.pushnil(L);
    else if (n > 1) api.settop(L, api.gettop(L) - n + 1);
    return 1;
}

/*
 * The stack holds exactly the arguments (nargs of them) and the member's slot on top: a light userdata
 * is a .NET function that needs no upvalue of its own (called in place, it reads the environment from
 * upvalue 1, which every closure of this library carries); anything else is called through the VM.
 * Gives the number of results.
 */
static int run(lua_State *L, int nargs)
{
    if (api.type(L, -1) == TLIGHTUSERDATA) {
        lua_CFunction f = (lua_CFunction)api.touserdata(L, -1);
        api.settop(L, nargs);
        return f(L);
    }
    api.rotate(L, 1, 1);
    api.callk(L, nargs, MULTRET, 0, NULL);
    return api.gettop(L);
}

/* Upvalues of the call trampolines: 1 the environment, 2 the member (or nil), 3 the .NET function. */
static int called(lua_State *L)
{
    lua_CFunction f = (lua_CFunction)api.touserdata(L, UPVALUE(3));
    return f(L);
}

int shim_call0(lua_State *L)
{
    check(L, called(L), 1);
    return 0;
}

int shim_call1(lua_State *L)
{
    int n = called(L);
    check(L, n, 1);
    return one(L, n);
}

int shim_calln(lua_State *L)
{
    int n = called(L);
    check(L, n, 1);
    return n;
}

/*
 * Call trampolines that know their .NET function without an upvalue read: slot k of the pool holds a
 * function and its kind of results, and entry k calls it. The runtime takes a slot for each distinct
 * function (and the functions are the same in every environment); past the pool's end it falls back
 * to shim_call0/1/n. A slot is written once, before any closure of its entry exists.
 */
#define POOL_SIZE 4096

static struct {
    lua_CFunction f;
    int results;
} pool[POOL_SIZE];

__attribute__((noinline)) static int pooled(lua_State *L, int k)
{
    int n = pool[k].f(L);
    check(L, n, 1);
    switch (pool[k].results) {
    case 0: return 0;
    case 1: return one(L, n);
    default: return n;
    }
}

#define ENTRY(x) static int pool_##x(lua_State *L) { return pooled(L, x); }
#define ENTRY16(x) ENTRY(x##0) ENTRY(x##1) ENTRY(x##2) ENTRY(x##3) ENTRY(x##4) ENTRY(x##5) ENTRY(x##6) ENTRY(x##7) \
    ENTRY(x##8) ENTRY(x##9) ENTRY(x##a) ENTRY(x##b) ENTRY(x##c) ENTRY(x##d) ENTRY(x##e) ENTRY(x##f)
#define ENTRY256(x) ENTRY16(x##0) ENTRY16(x##1) ENTRY16(x##2) ENTRY16(x##3) ENTRY16(x##4) ENTRY16(x##5) ENTRY16(x##6) \
    ENTRY16(x##7) ENTRY16(x##8) ENTRY16(x##9) ENTRY16(x##a) ENTRY16(x##b) ENTRY16(x##c) ENTRY16(x##d) ENTRY16(x##e) ENTRY16(x##f)
ENTRY256(0x0) ENTRY256(0x1) ENTRY256(0x2) ENTRY256(0x3) ENTRY256(0x4) ENTRY256(0x5) ENTRY256(0x6) ENTRY256(0x7)
ENTRY256(0x8) ENTRY256(0x9) ENTRY256(0xa) ENTRY256(0xb) ENTRY256(0xc) ENTRY256(0xd) ENTRY256(0xe) ENTRY256(0xf)

#define CASE(x) case x: return pool_##x;
#define CASE16(x) CASE(x##0) CASE(x##1) CASE(x##2) CASE(x##3) CASE(x##4) CASE(x##5) CASE(x##6) CASE(x##7) \
    CASE(x##8) CASE(x##9) CASE(x##a) CASE(x##b) CASE(x##c) CASE(x##d) CASE(x##e) CASE(x##f)
#define CASE256(x) CASE16(x##0) CASE16(x##1) CASE16(x##2) CASE16(x##3) CASE16(x##4) CASE16(x##5) CASE16(x##6) \
    CASE16(x##7) CASE16(x##8) CASE16(x##9) CASE16(x##a) CASE16(x##b) CASE16(x##c) CASE16(x##d) CASE16(x##e) CASE16(x##f)

/* A switch rather than a table of addresses: the library then needs no relocation per entry. */
static lua_CFunction pool_entry(int k)
{
    switch (k) {
    CASE256(0x0) CASE256(0x1) CASE256(0x2) CASE256(0x3) CASE256(0x4) CASE256(0x5) CASE256(0x6) CASE256(0x7)
    CASE256(0x8) CASE256(0x9) CASE256(0xa) CASE256(0xb) CASE256(0xc) CASE256(0xd) CASE256(0xe) CASE256(0xf)
    default: return NULL;
    }
}

int shim_pool_size(void)
{
    return POOL_SIZE;
}

/* Puts the function (results: 0, 1, or any other number for all of them) in slot k; gives its entry. */
lua_CFunction shim_pool_take(int k, lua_CFunction f, int results)
{
    if (k < 0 || k >= POOL_SIZE || f == NULL) return NULL;
    pool[k].f = f;
    pool[k].results = results;
    return pool_entry(k);
}

/* Operators: called by the VM with two operands. */
int shim_meta(lua_State *L)
{
    api.settop(L, 2);
    int n = called(L);
    check(L, n, 1);
    return one(L, n);
}

/* __tostring: tostring() and print() call it from C, so the script is one level further out. */
int shim_tostring(lua_State *L)
{
    api.settop(L, 1);
    int n = called(L);
    check(L, n, 2);
    return one(L, n);
}

/*
 * The members an object's __index found last, by the address of the name: a generated getter by its
 * address, a method (getter NULL) as the closure's upvalue of that slot. The name itself is kept in an
 * upvalue of its slot too: a short name is the members table's own key, but a long one is the script's
 * copy, and once that copy were collected another value could take its address and hit the slot.
 */
#define MEMBER_CACHE 8

typedef struct {
    const void *name;
    lua_CFunction getter;
} cached_member;

#define METHOD_UPVALUE(slot) UPVALUE(6 + (slot))
#define NAME_UPVALUE(slot) UPVALUE(6 + MEMBER_CACHE + (slot))

/* The size of the cache, the full userdata shim_index takes as its fifth upvalue (zero-filled). */
int shim_member_cache_size(void)
{
    return (int)(sizeof(cached_member) * MEMBER_CACHE);
}

/* The upvalues shim_index takes: five, then two per slot of the cache, its method and its name (nil at first). */
int shim_index_upvalues(void)
{
    return 5 + 2 * MEMBER_CACHE;
}

/*
 * An object's __index (o, k). Upvalues: 1 environment, 2 the members by name (a method's function,
 * a generated getter's address, or true for a getter of the reflection path), 3 the function for any
 * other name, 4 the reflection path's getters, 5 the member cache, 6… the cached methods, then the
 * cached names.
 * A cached member takes no lookup by name; everything else takes one.
 */
int shim_index(lua_State *L)
{
    cached_member *cache = (cached_member *)api.touserdata(L, UPVALUE(5));
    const void *name = api.topointer(L, 2);
    int slot = (int)(((uintptr_t)name >> 4) & (MEMBER_CACHE - 1));
    int n;
    if (name != NULL && cache[slot].name == name) {
        if (cache[slot].getter == NULL) {
            api.pushvalue(L, METHOD_UPVALUE(slot));
            return 1;
        }
        n = cache[slot].getter(L);
        check(L, n, 1);
        return one(L, n);
    }
    api.pushvalue(L, 2);
    switch (api.rawget(L, UPVALUE(2))) {
    case TFUNCTION:
        if (api.type(L, 2) == TSTRING) {
            api.copy(L, -1, METHOD_UPVALUE(slot));
            api.copy(L, 2, NAME_UPVALUE(slot));
            cache[slot].name = name;
            cache[slot].getter = NULL;
        }
        return 1;
    case TLIGHTUSERDATA: {
        /* A generated getter reads the object at 1 and pushes its value: what lies above does not matter. */
        lua_CFunction f = (lua_CFunction)api.touserdata(L, -1);
        if (api.type(L, 2) == TSTRING) {
            api.copy(L, 2, NAME_UPVALUE(slot));
            cache[slot].name = name;
            cache[slot].getter = f;
        }
        n = f(L);
        break;
    }
    case TBOOLEAN:
        api.settop(L, 2);
        api.pushvalue(L, 2);
        api.rawget(L, UPVALUE(4));
        api.rotate(L, 2, -1);
        api.settop(L, 2);
        n = run(L, 1);
        break;
    default:
        api.settop(L, 2);
        api.pushvalue(L, UPVALUE(3));
        n = run(L, 2);
        break;
    }
    check(L, n, 1);
    return one(L, n);
}

/* An object's __newindex (o, k, v). Upvalues: 1 environment, 2 setters, 3 any other name. */
int shim_newindex(lua_State *L)
{
    api.settop(L, 3);
    api.pushvalue(L, 2);
    int n;
    if (api.rawget(L, UPVALUE(2)) == TNIL) {
        api.settop(L, 3);
        api.pushvalue(L, UPVALUE(3));
        n = run(L, 3);
    } else {
        api.rotate(L, 2, -1);
        api.settop(L, 3);
        n = run(L, 2);
    }
    check(L, n, 1);
    return 0;
}

/* A class table's __index (t, k): static getters take nothing. Upvalues: 1 environment, 2 getters, 3 any other name. */
int shim_class_index(lua_State *L)
{
    api.settop(L, 2);
    api.pushvalue(L, 2);
    int n;
    if (api.rawget(L, UPVALUE(2)) == TNIL) {
        api.settop(L, 2);
        api.pushvalue(L, UPVALUE(3));
        n = run(L, 2);
    } else {
        api.rotate(L, 1, 1);
        api.settop(L, 1);
        n = run(L, 0);
    }
    check(L, n, 1);
    return one(L, n);
}

/* A class table's __newindex (t, k, v): static setters take the value. Upvalues as for the index. */
int shim_class_newindex(lua_State *L)
{
    api.settop(L, 3);
    api.pushvalue(L, 2);
    int n;
    if (api.rawget(L, UPVALUE(2)) == TNIL) {
        api.settop(L, 3);
        api.pushvalue(L, UPVALUE(3));
        n = run(L, 3);
    } else {
        api.rotate(L, 1, -2);
        api.settop(L, 2);
        n = run(L, 1);
    }
    check(L, n, 1);
    return 0;
}

/* A class table's __call (t, ...): the constructor takes the arguments without the table. Upvalues: 1 environment, 2 the constructor. */
int shim_construct(lua_State *L)
{
    api.rotate(L, 1, -1);
    int nargs = api.gettop(L) - 1;
    api.settop(L, nargs);
    api.pushvalue(L, UPVALUE(2));
    int n = run(L, nargs);
    check(L, n, 1);
    return one(L, n);
}
