/* The binding's member dispatch for PUC Lua 5.1 in C: instance __index and __newindex without a
 * Lua function frame, and value tables (vectors, colours, ...) made and read in one call from the
 * host. Lua's functions come from the host as pointers (the process also holds LuaJIT, which
 * exports the same names), so this library links to no Lua. Errors are raised here, in C: a Lua
 * error must never unwind through the host's managed frames. */

#include <stdlib.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define UPVALUE(i) (-10002 - (i))
#define REGISTRY (-10000)
#define TNIL 0
#define TSTRING 4
#define TTABLE 5

/* The order of the host's table (VornLuaApi); count checked at init. */
struct api
{
    void (*settop)(lua_State *, int);
    void (*pushvalue)(lua_State *, int);
    int (*type)(lua_State *, int);
    void (*rawget)(lua_State *, int);
    void (*rawgeti)(lua_State *, int, int);
    void (*rawset)(lua_State *, int);
    void (*call)(lua_State *, int, int);
    int (*toboolean)(lua_State *, int);
    int (*rawequal)(lua_State *, int, int);
    void (*pushcclosure)(lua_State *, lua_CFunction, int);
    void (*createtable)(lua_State *, int, int);
    void (*pushnumber)(lua_State *, double);
    double (*tonumber)(lua_State *, int);
    int (*setmetatable)(lua_State *, int);
    int (*gettop)(lua_State *);
    lua_State *(*newstate)(void *(*)(void *, void *, size_t, size_t), void *);
};

#define API_COUNT 16

static struct api A;

EXPORT int vorn_init(const void *const *fns, int count)
{
    if (count != API_COUNT)
    {
        return 0;
    }

    const void **dst = (const void **)&A;
    for (int i = 0; i < count; i++)
    {
        if (fns[i] == 0)
        {
            return 0;
        }

        dst[i] = fns[i];
    }

    return 1;
}

/* Calls the Lua function raise(value) at the given upvalue, which raises at the script's line. */
static int raise(lua_State *L, int raiser, int value)
{
    if (value < 0)
    {
        value = A.gettop(L) + value + 1;
    }

    A.pushvalue(L, UPVALUE(raiser));
    A.pushvalue(L, value);
    A.call(L, 1, 0);
    return 0;
}

/* Calls the host closure on top with n arguments below it; leaves its one result, or raises its error. */
static int host_call(lua_State *L, int n, int sentinel, int raiser)
{
    A.call(L, n, 2);
    if (A.rawequal(L, -2, UPVALUE(sentinel)))
    {
        return raise(L, raiser, -1);
    }

    A.settop(L, -2);
    return 1;
}

/* Upvalues: methods, getters, iget, istring, sentinel, raise(e), missing(k). Arguments: self, key. */
static int vorn_index(lua_State *L)
{
    A.pushvalue(L, 2);
    A.rawget(L, UPVALUE(1));
    if (A.type(L, -1) != TNIL)
    {
        return 1;
    }

    A.settop(L, 2);
    A.pushvalue(L, 2);
    A.rawget(L, UPVALUE(2));
    if (A.type(L, -1) != TNIL)
    {
        A.pushvalue(L, 1);
        return host_call(L, 1, 5, 6);
    }

    A.settop(L, 2);
    if (A.type(L, UPVALUE(3)) != TNIL && (A.toboolean(L, UPVALUE(4)) || A.type(L, 2) != TSTRING))
    {
        A.pushvalue(L, UPVALUE(3));
        A.pushvalue(L, 1);
        A.pushvalue(L, 2);
        return host_call(L, 2, 5, 6);
    }

    return raise(L, 7, 2);
}

/* Upvalues: setters, iset, istring, sentinel, raise(e), missing(k). Arguments: self, key, value. */
static int vorn_newindex(lua_State *L)
{
    A.pushvalue(L, 2);
    A.rawget(L, UPVALUE(1));
    if (A.type(L, -1) != TNIL)
    {
        A.pushvalue(L, 1);
        A.pushvalue(L, 3);
        host_call(L, 2, 4, 5);
        return 0;
    }

    A.settop(L, 3);
    if (A.type(L, UPVALUE(2)) != TNIL && (A.toboolean(L, UPVALUE(3)) || A.type(L, 2) != TSTRING))
    {
        A.pushvalue(L, UPVALUE(2));
        A.pushvalue(L, 1);
        A.pushvalue(L, 2);
        A.pushvalue(L, 3);
        host_call(L, 3, 4, 5);
        return 0;
    }

    return raise(L, 6, 2);
}

/* Lua: makeindex(methods, getters, iget, istring, sentinel, raise, missing) -> __index. */
static int make_index(lua_State *L)
{
    A.settop(L, 7);
    A.pushcclosure(L, vorn_index, 7);
    return 1;
}

/* Lua: makenewindex(setters, iset, istring, sentinel, raise, missing) -> __newindex. */
static int make_newindex(lua_State *L)
{
    A.settop(L, 6);
    A.pushcclosure(L, vorn_newindex, 6);
    return 1;
}

EXPORT lua_CFunction vorn_make_index(void) { return make_index; }

EXPORT lua_CFunction vorn_make_newindex(void) { return make_newindex; }

/* Pushes a table of n numbers under the keys at the registry references, with the metatable at
 * its reference (none when 0). */
EXPORT void vorn_push_values(lua_State *L, const int *keys, const double *values, int n, int meta)
{
    A.createtable(L, 0, n);
    for (int i = 0; i < n; i++)
    {
        A.rawgeti(L, REGISTRY, keys[i]);
        A.pushnumber(L, values[i]);
        A.rawset(L, -3);
    }

    if (meta > 0)
    {
        A.rawgeti(L, REGISTRY, meta);
        A.setmetatable(L, -2);
    }
}

/* Reads n numbers of the table at idx (raw fields, a missing or non-number one as 0); 0 when it is no table. */
EXPORT int vorn_read_values(lua_State *L, int idx, const int *keys, float *values, int n)
{
    if (A.type(L, idx) != TTABLE)
    {
        return 0;
    }

    if (idx < 0 && idx > REGISTRY)
    {
        idx = A.gettop(L) + idx + 1;
    }

    for (int i = 0; i < n; i++)
    {
        A.rawgeti(L, REGISTRY, keys[i]);
        A.rawget(L, idx);
        values[i] = (float)A.tonumber(L, -1);
        A.settop(L, -2);
    }

    return 1;
}

/* A state's allocator: blocks up to 256 bytes come from size-class free lists carved out of 64 KiB
 * chunks (Lua passes a block's size back when it frees or resizes it, so blocks carry no header),
 * larger ones from malloc. Freed small blocks are reused first, so the objects the collector frees
 * each cycle are the ones the next allocations get, while they are still in the cache. The chunks
 * go back when the state closes. */

#define CLASS_SIZE 16
#define CLASSES 16
#define SMALL_MAX (CLASS_SIZE * CLASSES)
#define CHUNK_SIZE (64 * 1024)

struct chunk
{
    struct chunk *next;
    char data[];
};

struct pool
{
    void *free[CLASSES];
    struct chunk *chunks;
    char *bump;
    char *end;
};

static void *pool_small(struct pool *p, size_t size)
{
    int c = (int)((size - 1) / CLASS_SIZE);
    void *b = p->free[c];
    if (b != 0)
    {
        p->free[c] = *(void **)b;
        return b;
    }

    size_t rounded = (size_t)(c + 1) * CLASS_SIZE;
    if (p->bump == 0 || (size_t)(p->end - p->bump) < rounded)
    {
        struct chunk *k = malloc(sizeof(struct chunk) + CHUNK_SIZE);
        if (k == 0)
        {
            return 0;
        }

        k->next = p->chunks;
        p->chunks = k;
        p->bump = k->data;
        p->end = k->data + CHUNK_SIZE;
    }

    b = p->bump;
    p->bump += rounded;
    return b;
}

static void pool_release(struct pool *p, void *b, size_t size)
{
    int c = (int)((size - 1) / CLASS_SIZE);
    *(void **)b = p->free[c];
    p->free[c] = b;
}

static void *pool_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    struct pool *p = ud;
    if (nsize == 0)
    {
        if (ptr != 0)
        {
            if (osize <= SMALL_MAX)
            {
                pool_release(p, ptr, osize);
            }
            else
            {
                free(ptr);
            }
        }

        return 0;
    }

    if (ptr == 0)
    {
        return nsize <= SMALL_MAX ? pool_small(p, nsize) : malloc(nsize);
    }

    if (osize > SMALL_MAX && nsize > SMALL_MAX)
    {
        return realloc(ptr, nsize);
    }

    if (osize <= SMALL_MAX && nsize <= SMALL_MAX && (osize - 1) / CLASS_SIZE == (nsize - 1) / CLASS_SIZE)
    {
        return ptr;
    }

    /* Between classes, or between small and large: move. Lua expects the old block kept on failure. */
    void *n = nsize <= SMALL_MAX ? pool_small(p, nsize) : malloc(nsize);
    if (n == 0)
    {
        return 0;
    }

    memcpy(n, ptr, osize < nsize ? osize : nsize);
    if (osize <= SMALL_MAX)
    {
        pool_release(p, ptr, osize);
    }
    else
    {
        free(ptr);
    }

    return n;
}

/* A new state on its own pool; *pool receives the pool for vorn_free_pool after lua_close. */
EXPORT lua_State *vorn_newstate(void **pool)
{
    struct pool *p = calloc(1, sizeof(struct pool));
    if (p == 0)
    {
        return 0;
    }

    lua_State *L = A.newstate(pool_alloc, p);
    if (L == 0)
    {
        free(p);
        return 0;
    }

    *pool = p;
    return L;
}

EXPORT void vorn_free_pool(void *pool)
{
    struct pool *p = pool;
    while (p->chunks != 0)
    {
        struct chunk *k = p->chunks;
        p->chunks = k->next;
        free(k);
    }

    free(p);
}
