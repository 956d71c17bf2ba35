/* The binding's member dispatch for PUC Lua 5.1 in C: instance __index and __newindex without a
 * Lua function frame, and value tables (vectors, colours, ...) made and read in one call from the
 * host. Lua's functions come from the host as pointers (the process also holds LuaJIT, which
 * exports the same names), so this library links to no Lua. Errors are raised here, in C: a Lua
 * error must never unwind through the host's managed frames. */

#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define UPVALUE(i) (-10002 - (i))
#define REGISTRY (-10000)
#define TNIL 0
#define TNUMBER 3
#define TLIGHTUSERDATA 2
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
    void *(*touserdata)(lua_State *, int);
    void (*remove)(lua_State *, int);
    const void *(*topointer)(lua_State *, int);
    const char *(*tolstring)(lua_State *, int, size_t *);
};

#define API_COUNT 20

/* The host's entry for a member bound directly (a light userdata in a member table): runs it on
 * the current frame and returns its result count, or -1 with the error message on top. */
typedef int (*host_member)(lua_State *L, void *member);
static host_member HOST;

static struct api A;

EXPORT int vorn_init(const void *const *fns, int count, host_member host)
{
    if (count != API_COUNT || host == 0)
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

    HOST = host;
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

/* A direct member's light userdata: the host's handle, with the value kind + 1 of a getter that
 * leaves a value's numbers in the state's values.out in its low bits (handles are pointer-aligned). */
#define KIND_BITS 7u

/* Value tables (Vector2/3/4, Color, Quaternion, Rect: kinds 0-5), per state, in memory the host
 * keeps for the state's life. The host fills the registry references (the 42 ints after out, in
 * this order); vorn_values_prepare resolves the rest. */
#define KINDS 6

struct values
{
    double out[4];          /* the numbers a direct getter of a value leaves */
    int keyrefs[KINDS * 4]; /* per kind, its field names (x y z w, r g b a, x y width height) */
    int metarefs[KINDS];    /* per kind, the metatable; 0 when none. The host keeps it current. */
    int tmplrefs[KINDS];    /* per kind, a table of its fields (all 0) that Lua made: the shape to copy */
    int counts[KINDS];      /* fields per kind: 2, 3 or 4 */
    int inplace;            /* 1 when the table layout below was checked against this runtime */
    const struct lstring *keys[KINDS * 4];
    struct ltable *tmpl[KINDS];
    int slots[KINDS * 4]; /* where each field sits in the template's nodes */
};

EXPORT int vorn_values_size(void) { return (int)sizeof(struct values); }

/* Lua 5.1's own layout of tables, nodes and strings (LP64, numbers as doubles). It is only used
 * after vorn_values_prepare has checked it against tables made through the API; otherwise every
 * table is read and made through the API. Reading is a plain lookup; making copies the node array
 * of a template that Lua itself filled with the same keys in the same order, which is the state
 * inserting them would leave, into a table fresh from lua_createtable (white, so the collector
 * needs no barrier for it). */
struct lnode
{
    union
    {
        const void *gc;
        double n;
    } value;
    int tt;
    union
    {
        const void *gc;
        double n;
    } key;
    int key_tt;
    struct lnode *next;
};

struct ltable
{
    void *gcnext;
    unsigned char tt, marked, flags, lsizenode;
    struct ltable *metatable;
    void *array;
    struct lnode *node;
    struct lnode *lastfree;
    void *gclist;
    int sizearray;
};

struct lstring
{
    void *gcnext;
    unsigned char tt, marked, reserved;
    unsigned int hash;
    size_t len;
};

static const struct lnode *find_key(const struct ltable *t, const struct lstring *key)
{
    const struct lnode *n = &t->node[key->hash & ((1u << t->lsizenode) - 1)];
    do
    {
        if (n->key_tt == TSTRING && n->key.gc == key)
        {
            return n;
        }

        n = n->next;
    } while (n != 0);

    return 0;
}

/* Sets a kind's fields of the new table on top through the API. */
static void set_fields_api(lua_State *L, const struct values *v, int kind, const double *nums)
{
    for (int i = 0; i < v->counts[kind]; i++)
    {
        A.rawgeti(L, REGISTRY, v->keyrefs[(kind * 4) + i]);
        A.pushnumber(L, nums[i]);
        A.rawset(L, -3);
    }
}

/* Gives t, fresh from lua_createtable with the template's node count, the template's nodes (the
 * chains moved over to t's own) and the numbers in its fields' slots. */
static void set_fields_inplace(struct ltable *t, const struct values *v, int kind, const double *nums)
{
    const struct ltable *tp = v->tmpl[kind];
    int size = 1 << tp->lsizenode;
    for (int i = 0; i < size; i++)
    {
        t->node[i] = tp->node[i];
        if (tp->node[i].next != 0)
        {
            t->node[i].next = t->node + (tp->node[i].next - tp->node);
        }
    }

    t->lastfree = t->node + (tp->lastfree - tp->node);
    t->flags = tp->flags;
    for (int i = 0; i < v->counts[kind]; i++)
    {
        t->node[v->slots[(kind * 4) + i]].value.n = nums[i];
    }
}

static void push_values(lua_State *L, const struct values *v, int kind, const double *nums, int inplace)
{
    A.createtable(L, 0, v->counts[kind]);
    struct ltable *t = inplace ? (struct ltable *)A.topointer(L, -1) : 0;
    if (t != 0 && t->lsizenode == v->tmpl[kind]->lsizenode)
    {
        set_fields_inplace(t, v, kind, nums);
    }
    else
    {
        set_fields_api(L, v, kind, nums);
    }

    if (v->metarefs[kind] > 0)
    {
        A.rawgeti(L, REGISTRY, v->metarefs[kind]);
        A.setmetatable(L, -2);
    }
}

/* Reads a kind's fields of the table at idx (raw, a missing one as 0); 0 when it is no table. */
static int read_values(lua_State *L, int idx, const struct values *v, int kind, float *out, int inplace)
{
    if (A.type(L, idx) != TTABLE)
    {
        return 0;
    }

    int n = v->counts[kind];
    if (inplace)
    {
        const struct ltable *t = A.topointer(L, idx);
        int i = 0;
        for (; i < n; i++)
        {
            const struct lnode *node = find_key(t, v->keys[(kind * 4) + i]);
            if (node == 0 || node->tt == TNIL)
            {
                out[i] = 0;
            }
            else if (node->tt == TNUMBER)
            {
                out[i] = (float)node->value.n;
            }
            else
            {
                break; /* a string may still read as a number: the API converts it */
            }
        }

        if (i == n)
        {
            return 1;
        }
    }

    if (idx < 0 && idx > REGISTRY)
    {
        idx = A.gettop(L) + idx + 1;
    }

    for (int i = 0; i < n; i++)
    {
        A.rawgeti(L, REGISTRY, v->keyrefs[(kind * 4) + i]);
        A.rawget(L, idx);
        out[i] = (float)A.tonumber(L, -1);
        A.settop(L, -2);
    }

    return 1;
}

static int layout_holds(lua_State *L, struct values *v)
{
    if (sizeof(void *) != 8 || sizeof(struct lnode) != 40 || sizeof(struct ltable) != 64 || sizeof(struct lstring) != 24)
    {
        return 0;
    }

    for (int k = 0; k < KINDS; k++)
    {
        int n = v->counts[k];
        if (n < 2 || n > 4)
        {
            return 0;
        }

        for (int i = 0; i < n; i++)
        {
            size_t len = 0;
            A.rawgeti(L, REGISTRY, v->keyrefs[(k * 4) + i]);
            const char *s = A.type(L, -1) == TSTRING ? A.tolstring(L, -1, &len) : 0;
            A.settop(L, -2);
            const struct lstring *ts = s == 0 ? 0 : (const struct lstring *)(s - sizeof(struct lstring));
            if (ts == 0 || ts->tt != TSTRING || ts->len != len || len != strlen(s))
            {
                return 0;
            }

            v->keys[(k * 4) + i] = ts;
        }

        A.rawgeti(L, REGISTRY, v->tmplrefs[k]);
        struct ltable *t = A.type(L, -1) == TTABLE ? (struct ltable *)A.topointer(L, -1) : 0;
        A.settop(L, -2);
        if (t == 0 || t->tt != TTABLE || t->sizearray != 0 || t->metatable != 0 || (1 << t->lsizenode) < n || t->lsizenode > 2)
        {
            return 0;
        }

        v->tmpl[k] = t;
        for (int i = 0; i < n; i++)
        {
            const struct lnode *node = find_key(t, v->keys[(k * 4) + i]);
            if (node == 0 || node->tt != TNUMBER || node->value.n != 0)
            {
                return 0;
            }

            v->slots[(k * 4) + i] = (int)(node - t->node);
        }
    }

    /* Both directions against the API, with numbers that survive the float a reader returns. */
    for (int k = 0; k < KINDS; k++)
    {
        int n = v->counts[k];
        double nums[4] = {1.5 + k, -2.25, 1024.125, 0.5};
        float got[4];
        push_values(L, v, k, nums, 0);
        int ok = read_values(L, -1, v, k, got, 1);
        A.settop(L, -2);
        push_values(L, v, k, nums, 1);
        for (int i = 0; ok && i < n; i++)
        {
            ok = got[i] == (float)nums[i];
            A.rawgeti(L, REGISTRY, v->keyrefs[(k * 4) + i]);
            A.rawget(L, -2);
            ok = ok && A.type(L, -1) == TNUMBER && A.tonumber(L, -1) == nums[i];
            A.settop(L, -2);
        }

        A.settop(L, -2);
        if (!ok)
        {
            return 0;
        }
    }

    return 1;
}

/* Resolves the state's value layout and checks the in-place paths; returns whether they are used. */
EXPORT int vorn_values_prepare(lua_State *L, struct values *v)
{
    int top = A.gettop(L);
    v->inplace = layout_holds(L, v);
    A.settop(L, top);
    return v->inplace;
}

/* Upvalues: members, iget, istring, sentinel, raise(e), missing(k), layout. Arguments: self, key.
 * Members map a name to a method (returned as it is) or to a direct getter (called at once). */
static int vorn_index(lua_State *L)
{
    A.pushvalue(L, 2);
    A.rawget(L, UPVALUE(1));
    int t = A.type(L, -1);
    if (t == TLIGHTUSERDATA)
    {
        uintptr_t code = (uintptr_t)A.touserdata(L, -1);
        A.settop(L, 2);
        int n = HOST(L, (void *)(code & ~(uintptr_t)KIND_BITS));
        if (n <= 0)
        {
            return n < 0 ? raise(L, 5, -1) : 0;
        }

        int kind = (int)(code & KIND_BITS) - 1;
        if (kind >= 0)
        {
            const struct values *v = A.touserdata(L, UPVALUE(7));
            push_values(L, v, kind, v->out, v->inplace);
        }

        return 1;
    }

    if (t != TNIL)
    {
        return 1;
    }

    A.settop(L, 2);
    if (A.type(L, UPVALUE(2)) != TNIL && (A.toboolean(L, UPVALUE(3)) || A.type(L, 2) != TSTRING))
    {
        A.pushvalue(L, UPVALUE(2));
        A.pushvalue(L, 1);
        A.pushvalue(L, 2);
        return host_call(L, 2, 4, 5);
    }

    return raise(L, 6, 2);
}

/* Upvalues: setters, iset, istring, sentinel, raise(e), missing(k). Arguments: self, key, value.
 * Setters are direct: called on this frame with the key taken out, as (self, value). */
static int vorn_newindex(lua_State *L)
{
    A.pushvalue(L, 2);
    A.rawget(L, UPVALUE(1));
    if (A.type(L, -1) == TLIGHTUSERDATA)
    {
        void *member = A.touserdata(L, -1);
        A.settop(L, 3);
        A.remove(L, 2);
        return HOST(L, member) < 0 ? raise(L, 5, -1) : 0;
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

/* Lua: makeindex(members, iget, istring, sentinel, raise, missing, layout) -> __index. */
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

/* Pushes a value table of the kind with the numbers. It allocates, so it may run a collection step. */
EXPORT void vorn_push_values(lua_State *L, const struct values *v, int kind, const double *nums)
{
    push_values(L, v, kind, nums, v->inplace);
}

/* Reads a kind's fields of the table at idx (raw fields, a missing or non-number one as 0); 0 when it is no table. */
EXPORT int vorn_read_values(lua_State *L, int idx, const struct values *v, int kind, float *out)
{
    return read_values(L, idx, v, kind, out, v->inplace);
}

/* The calls a construction pool's refill makes, of the runtime the state belongs to (this one
 * serves LuaJIT states too, so it takes them as an argument instead of the bound table above). */
struct fill_api
{
    void *(*newuserdata)(lua_State *, size_t);
    void (*pushvalue)(lua_State *, int);
    int (*setmetatable)(lua_State *, int);
    void (*rawseti)(lua_State *, int, int);
};

/* Fills entries 1 to count of the table at the (absolute) index pool with new 8-byte userdata
 * holding (magic, slot 0), each with the metatable at the absolute index mt. */
EXPORT void vorn_fill_pool(const struct fill_api *f, lua_State *L, int pool, int mt, int count, int magic)
{
    for (int i = 1; i <= count; i++)
    {
        int *p = f->newuserdata(L, 8);
        p[0] = magic;
        p[1] = 0;
        f->pushvalue(L, mt);
        f->setmetatable(L, -2);
        f->rawseti(L, pool, i);
    }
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
