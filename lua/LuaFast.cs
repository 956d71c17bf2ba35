/*
 * Lets LuaJIT call numeric host members through FFI function pointers, with the ordinary closure
 * kept as fallback. InitFast claims an id, allocates native memory shared with Lua and runs the
 * embedded chunk, which adds its generators to the helper table. As members are pushed,
 * PushMethod, WrapFastAccessor and WrapFastNew wrap the slow closure with one from those
 * generators, so InitFast has to come first. The wrapper fetches its pointer on first use and
 * takes the fast path only on the main thread with fitting argument types. Host errors return
 * through a flag and a pending message.
 */
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>The LuaJIT FFI fast path for numeric methods of classes registered with fast calls.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Each generator builds source text for a call shape, compiles it once into makers and then
    /// makes one closure per member. An instance method with two numbers and result kind 2 has
    /// shape "2i2": it checks for a userdata self and two numbers, calls double(*)(double, void*,
    /// double, double) and returns r ~= 0. The flag must be tested before the result is used,
    /// because a failed call also returns a number. Methods and constructors raise the pending
    /// message, while accessors return E and the message. The chunk's arguments must match the push
    /// order in InitFast.
    /// </summary>
    private const string FastSource = """
local H, getfast, pending, flagptr, bufptr, id, cache = ...
local ok, ffi = pcall(require, "ffi")
if not ok or type(ffi) ~= "table" then return false end
local cast, running, error, type, concat, insert, loadstring = ffi.cast, coroutine.running, error, type, table.concat, table.insert, loadstring
local flag, buf, E, make = cast("int*", flagptr), cast("float*", bufptr), H.E, H.make
local makers = {}

-- flag[1] counts running coroutines (the host adds its own resumes), so the fast path can test
-- "main thread" with one load that traces compile (coroutine.running would end the trace).
local depth = flag + 1
local oldresume, create = coroutine.resume, coroutine.create
local function finish(...) depth[0] = depth[0] - 1 return ... end
local function resume(co, ...) depth[0] = depth[0] + 1 return finish(oldresume(co, ...)) end
local function unwrap(ok, ...) if ok then return ... end error((...), 0) end
coroutine.resume = resume
coroutine.wrap = function(f)
  local co = create(f)
  return function(...) return unwrap(resume(co, ...)) end
end
running = function() return depth[0] ~= 0 or nil end
local spreads = { [0] = "v.x, v.y", "v.x, v.y, v.z", "v.x, v.y, v.z, v.w", "v.r, v.g, v.b, v.a", "v.x, v.y, v.z, v.w", "v.x, v.y, v.width, v.height" }
local counts = { [0] = 2, 3, 4, 4, 4, 4 }

local function accessor(shape, src)
  local mk = makers[shape]
  if mk == nil then
    mk = loadstring("local depth, cast, getfast, flag, buf, pending, E, make, type, id = ... " .. src, "=fast")(
      depth, cast, getfast, flag, buf, pending, E, make, type, id)
    makers[shape] = mk
  end
  return mk
end

-- Property and field access on the fast path; same protocol as the raw getters and setters
-- (a value, or E and a message).
function H.fastget(slow, key, inst, ret, vkind)
  local self_, call = inst and "self" or "", inst and "id, self" or "id"
  local cond = inst and " and type(self) == 'userdata'" or ""
  local sig = inst and "double(*)(double, void*)" or "double(*)(double)"
  local result = vkind >= 0 and ("make(" .. vkind .. ", buf[0], buf[1], buf[2], buf[3])") or ret == 2 and "r ~= 0" or "r"
  local mk = accessor("g" .. tostring(inst) .. ret .. vkind,
    "return function(slow, key) local fast, id return function(" .. self_ .. ") " ..
    "if depth[0] == 0" .. cond .. " then " ..
    "local f = fast if f == nil then local p p, id = getfast(key) f = cast('" .. sig .. "', p) fast = f end " ..
    "local r = f(" .. call .. ") " ..
    "if flag[0] ~= 0 then flag[0] = 0 return E, pending() end " ..
    "return " .. result .. " end " ..
    "return slow(" .. self_ .. ") end end")
  return mk(slow, key)
end

function H.fastset(slow, key, inst, ret, vkind)
  local n = vkind >= 0 and counts[vkind] or 1
  local sigargs = { "double" }
  if inst then sigargs[2] = "void*" end
  for i = 1, n do sigargs[#sigargs + 1] = "double" end
  local sig = "double(*)(" .. concat(sigargs, ", ") .. ")"
  local params = inst and "self, v" or "v"
  local cond = (inst and " and type(self) == 'userdata'" or "") ..
    (vkind >= 0 and " and type(v) == 'table'" or " and type(v) == 'number'")
  local args = (inst and "id, self, " or "id, ") .. (vkind >= 0 and spreads[vkind] or "v")
  local mk = accessor("s" .. tostring(inst) .. vkind,
    "return function(slow, key) local fast, id return function(" .. params .. ") " ..
    "if depth[0] == 0" .. cond .. " then " ..
    "local f = fast if f == nil then local p p, id = getfast(key) f = cast('" .. sig .. "', p) fast = f end " ..
    "f(" .. args .. ") " ..
    "if flag[0] ~= 0 then flag[0] = 0 return E, pending() end " ..
    "return end " ..
    "return slow(" .. params .. ") end end")
  return mk(slow, key)
end
-- Numbers go straight to the host through an FFI call on the main thread; anything else (other
-- argument kinds, calls from coroutines) takes the normal protected path with its messages.
function H.fastwrap(slow, key, n, inst, ret)
  local shape = n .. (inst and "i" or "s") .. ret
  local mk = makers[shape]
  if mk == nil then
    local a, checks, sigargs = {}, {}, { "double" }
    if inst then
      checks[1] = "type(self) == 'userdata'"
      sigargs[2] = "void*"
    end
    for i = 1, n do
      a[i] = "a" .. i
      checks[#checks + 1] = "type(a" .. i .. ") == 'number'"
      sigargs[#sigargs + 1] = "double"
    end
    local args = concat(a, ", ")
    local params = inst and (n > 0 and "self, " .. args or "self") or args
    local callargs = inst and (n > 0 and "id, self, " .. args or "id, self") or (n > 0 and "id, " .. args or "id")
    local cond = #checks > 0 and (" and " .. concat(checks, " and ")) or ""
    local sig = "double(*)(" .. concat(sigargs, ", ") .. ")"
    local retexpr = ret == 0 and "" or ret == 2 and "r ~= 0" or "r"
    local src = "local depth, cast, getfast, flag, pending, error, type, sig, id = ... " ..
      "return function(slow, key) local fast, id " ..
      "return function(" .. params .. ") " ..
      "if depth[0] == 0" .. cond .. " then " ..
      "local f = fast if f == nil then local p p, id = getfast(key) f = cast(sig, p) fast = f end " ..
      "local r = f(" .. callargs .. ") " ..
      "if flag[0] ~= 0 then flag[0] = 0 error(pending(), 2) end " ..
      "return " .. retexpr .. " end " ..
      "return slow(" .. params .. ") end end"
    mk = loadstring(src, "=fast")(depth, cast, getfast, flag, pending, error, type, sig, id)
    makers[shape] = mk
  end
  return mk(slow, key)
end

-- Construction on the fast path: the host makes the object and gives its slot; the userdata comes
-- from a pool of userdata the host returns in batches (each already carrying the class's metatable),
-- and the slot is written into it here. The userdata is taken only after the host call succeeded.
local intp, bytep = ffi.typeof("int*"), ffi.typeof("uint8_t*")

-- Marks held slots (1 to 3) whose userdata is gone from the weak cache as dead (+128).
function H.sweep(p, hi)
  local a = cast(bytep, p)
  for i = 1, hi do
    local v = a[i]
    if v ~= 0 and v < 128 and cache[i] == nil then a[i] = v + 128 end
  end
end

function H.fastnew(slow, key, n, refill)
  local shape = "n" .. n
  local mk = makers[shape]
  if mk == nil then
    local a, checks, sigargs = {}, {}, { "double" }
    for i = 1, n do
      a[i] = "a" .. i
      checks[i] = "type(a" .. i .. ") == 'number'"
      sigargs[i + 1] = "double"
    end
    local args = concat(a, ", ")
    local cond = n > 0 and (" and " .. concat(checks, " and ")) or ""
    local sig = "double(*)(" .. concat(sigargs, ", ") .. ")"
    local callargs = n > 0 and ("id, " .. args) or "id"
    local src = "local depth, cast, getfast, flag, pending, error, type, sig, intp, cache, E = ... " ..
      "return function(slow, key, refill) local fast, id, pool, count = nil, nil, {}, 0 " ..
      "return function(" .. args .. ") " ..
      "if depth[0] == 0" .. cond .. " then " ..
      "local f = fast if f == nil then local p p, id = getfast(key) f = cast(sig, p) fast = f end " ..
      "local c = count if c == 0 then pool = { refill() } c = #pool if pool[1] == E then error(pool[2], 2) end end " ..
      "local ud = pool[c] " ..
      "local slot = f(" .. callargs .. ") " ..
      "if flag[0] ~= 0 then flag[0] = 0 count = c error(pending(), 2) end " ..
      "pool[c] = nil count = c - 1 " ..
      "cast(intp, ud)[1] = slot cache[slot] = ud " ..
      "return ud end " ..
      "return slow(" .. args .. ") end end"
    mk = loadstring(src, "=fast")(depth, cast, getfast, flag, pending, error, type, sig, intp, cache, E)
    makers[shape] = mk
  end
  return mk(slow, key, refill)
end
return true
""";

    /// <summary>How many userdata one refill of a class's construction pool makes.</summary>
    private const int PoolBatch = 256;

    /// <summary>
    /// Guards the search, growth and release of entries in s_byId, which is shared by the states of
    /// the process.
    /// </summary>
    private static readonly object s_idLock = new();
    /// <summary>
    /// Entry 0 is never handed out, so an _id of 0 means that the state holds no entry.
    /// </summary>
    private static LuaState?[] s_byId = new LuaState?[16];
    private int _id;
    /// <summary>
    /// Two ints in native memory, whose address Lua keeps: [0] is raised when a fast call failed,
    /// [1] counts running coroutines, and the fast path needs it to be zero.
    /// </summary>
    private int* _errorFlag;
    /// <summary>
    /// Four floats through which a value-type result travels, since the FFI call itself returns a
    /// single double.
    /// </summary>
    private float* _fastBuf;
    /// <summary>
    /// The message of the last failed fast call, set by FastFail and taken by the "pending"
    /// callable.
    /// </summary>
    private string? _pending;
#pragma warning disable CS0649 // raised and lowered only by the compiled fast thunks
    /// <summary>
    /// Above zero while a thunk runs; InFastCall reads it, and LuaDelegateTarget refuses to call
    /// into Lua meanwhile.
    /// </summary>
    private int _fastDepth;
#pragma warning restore CS0649
    private bool _fastEnabled;
    /// <summary>
    /// A callable's index here is the key its Lua closure holds and later hands to getfast, so
    /// entries must not be removed or reordered.
    /// </summary>
    private readonly List<LuaCallable> _fastCallables = [];
    private readonly HashSet<Type> _fastTypes = [];

    /// <summary>Whether this state calls numeric methods of fast-call classes through LuaJIT's FFI.</summary>
    public bool FastCallsAvailable => _fastEnabled;

    /// <summary>
    /// Registers a class like <see cref="Register(Type, string?)"/>, and lets its methods whose
    /// arguments and result are plain numbers, and its constructor when it is the only one and takes
    /// only numbers, be called through LuaJIT's FFI, compiled into traces. Only for members that never
    /// call back into Lua (no events or callbacks into scripts while they run); a call back into Lua
    /// during such a call is refused and reported.
    /// </summary>
    public void RegisterWithFastCalls(Type type, string? luaName = null)
    {
        // The type must be in the set before its members are pushed, because IsFastType is asked
        // at that moment and a member that misses it stays on the slow path.
        _fastTypes.Add(type);
        Register(type, luaName);
    }

    /// <summary>Whether a host call from Lua through the fast path is running (no Lua call may happen now).</summary>
    internal bool InFastCall => _fastDepth > 0;

    /// <summary>
    /// The id and both buffers are set up for every runtime kind, since the coroutine counter
    /// writes through _errorFlag even where the fast path is off.
    /// </summary>
    private void InitFast()
    {
        lock (s_idLock)
        {
            // Takes the lowest free entry from 1 up. With 16 entries and 1 to 15 in use, the array
            // grows to 32 and the new state gets 16.
            int free = Array.IndexOf(s_byId, null, 1);
            if (free < 0)
            {
                free = s_byId.Length;
                Array.Resize(ref s_byId, s_byId.Length * 2);
            }

            _id = free;
            s_byId[free] = this;
        }

        // Zeroed memory matters: it means no error is raised and no coroutine is running.
        _errorFlag = (int*)NativeMemory.AllocZeroed(2 * sizeof(int));
        _fastBuf = (float*)NativeMemory.AllocZeroed(4 * sizeof(float));
        if (Runtime.Kind != LuaRuntimeKind.LuaJit)
        {
            return;
        }

        nint l = MainL;
        int top = Api.lua_gettop(l);
        if (!Load(l, Encoding.UTF8.GetBytes(FastSource), "=vorn.fast"))
        {
            throw new LuaRuntimeException("fast-call set-up failed to compile");
        }

        Api.lua_rawgeti(l, LuaApi.RegistryIndex, _helpersRef);
        // Called by a Lua closure on its first fast call: turns the key into the callable and
        // returns its entry address and the number to pass as first argument, so pointers are made
        // only for members that are used.
        PushCallable(l, new DelegateCallable("getfast", (s, ll) =>
        {
            LuaCallable c = s._fastCallables[(int)s.ArgNumber(ll, 1)];
            (nint entry, int index) = FastCalls.Pointer(c.FastMember!, c.FastRole, c.Name);
            s.Api.lua_pushlightuserdata(ll, entry);
            // Packs state and member into one double: state 3 with index 5 gives 3 * 1048576 + 5 =
            // 3145733. The index has to stay below 1048576 to remain separate from the state id.
            s.Api.lua_pushnumber(ll, ((double)s._id * (1 << 20)) + index);
            return 2;
        }, results: 2), wrap: true);
        PushCallable(l, new DelegateCallable("pending", (s, ll) =>
        {
            // Reading the message also clears it, so a later failure cannot show an older text.
            s.PushString(ll, s._pending ?? "error in a fast call");
            s._pending = null;
            return 1;
        }), wrap: true);
        Api.lua_pushlightuserdata(l, (nint)_errorFlag);
        Api.lua_pushlightuserdata(l, (nint)_fastBuf);
        Api.lua_pushnumber(l, _id);
        Api.lua_rawgeti(l, LuaApi.RegistryIndex, _cacheRef);
        // The seven arguments are the helper table, the two callables, the two pointers, the id
        // and the cache. If the chunk fails or returns false because ffi is missing, the state
        // simply keeps to the slow path.
        _fastEnabled = Api.lua_pcall(l, 7, 1, 0) == 0 && Api.lua_toboolean(l, -1) != 0;
        if (_fastEnabled)
        {
            // The sweep helper exists only once the chunk has run to its end, so the reference is
            // taken only then.
            PushHelper(l, "sweep"u8);
            _sweepRef = Api.luaL_ref(l, LuaApi.RegistryIndex);
        }

        Api.lua_settop(l, top);
    }

    /// <summary>
    /// Lua closures hold the addresses freed here, so no script of this state may run afterwards.
    /// </summary>
    private void CloseFast()
    {
        lock (s_idLock)
        {
            // After a first close the entry may already belong to another state; the identity test
            // keeps a repeated call from clearing it.
            if (_id > 0 && ReferenceEquals(s_byId[_id], this))
            {
                s_byId[_id] = null;
            }
        }

        if (_errorFlag != null)
        {
            NativeMemory.Free(_errorFlag);
            NativeMemory.Free(_fastBuf);
            _errorFlag = null;
            _fastBuf = null;
        }
    }

    /// <summary>Pushes a method closure: wrapped, and with the fast path in front when the class allows it.</summary>
    private void PushMethod(nint l, LuaCallable c, bool instance, Type owner)
    {
        // One value remains on the stack in either case: this slow closure, or the fast closure
        // that has swallowed it as fallback.
        PushCallable(l, c, wrap: true);
        if (!_fastEnabled || c.FastMethod is null || !IsFastType(owner))
        {
            return;
        }

        int key = _fastCallables.Count;
        _fastCallables.Add(c);
        PushHelper(l, "fastwrap"u8);
        // Moves the helper below the slow closure, so that the closure becomes the first of the
        // five call arguments.
        Api.lua_insert(l, -2);
        Api.lua_pushnumber(l, key);
        Api.lua_pushnumber(l, c.FastMethod.GetParameters().Length);
        Api.lua_pushboolean(l, instance ? 1 : 0);
        Api.lua_pushnumber(l, c.FastResult);
        if (Api.lua_pcall(l, 5, 1, 0) != 0)
        {
            throw new LuaRuntimeException("fast wrapper for " + c.Name + " failed: " + ToStringRaw(l, -1));
        }
    }

    /// <summary>Puts the fast path in front of a wrapped constructor closure on the stack top.</summary>
    private void WrapFastNew(nint l, LuaCallable c, Type owner)
    {
        // Besides the type being registered for fast calls, the callable itself must stand for a
        // constructor; otherwise the slow closure stays on top as it was.
        if (!_fastEnabled || c.FastRole != FastCalls.FastRole.New || c.FastMember is not System.Reflection.ConstructorInfo ctor || !IsFastType(owner))
        {
            return;
        }

        int key = _fastCallables.Count;
        _fastCallables.Add(c);
        Type made = ctor.DeclaringType!;
        PushHelper(l, "fastnew"u8);
        Api.lua_insert(l, -2);
        Api.lua_pushnumber(l, key);
        Api.lua_pushnumber(l, ctor.GetParameters().Length);
        // Pushed unwrapped because the Lua side handles failure itself: it looks for E as the
        // first returned value and raises the second as the message.
        PushCallable(l, new DelegateCallable(c.Name, (s, ll) => s.FillPool(ll, made), PoolBatch), wrap: false);
        if (Api.lua_pcall(l, 4, 1, 0) != 0)
        {
            throw new LuaRuntimeException("fast constructor for " + c.Name + " failed: " + ToStringRaw(l, -1));
        }
    }

    /// <summary>Returns a batch of userdata of the type, slot 0, for a construction pool.</summary>
    private int FillPool(nint l, Type t)
    {
        // A due sweep runs before the batch is made, ahead of the constructions that will need
        // slots.
        if (_sweepDue)
        {
            Sweep(l);
        }

        // Room for 256 userdata, the metatable and the copy of it that lua_setmetatable pops: 258
        // slots.
        if (Api.lua_checkstack(l, PoolBatch + 2) == 0)
        {
            throw new LuaRuntimeException("no stack space for a construction pool");
        }

        PushMetatable(l, t);
        int mt = Api.lua_gettop(l);
        for (int i = 0; i < PoolBatch; i++)
        {
            // Eight bytes hold two ints, the Magic mark and the slot number. Lua's fastnew writes
            // the real slot into the second int after the host constructor succeeded.
            int* p = (int*)Api.lua_newuserdata(l, 8);
            p[0] = Magic;
            p[1] = 0;
            Api.lua_pushvalue(l, mt);
            Api.lua_setmetatable(l, -2);
        }

        // The metatable lies below the batch and has to go, leaving just the 256 userdata as
        // results.
        Api.lua_remove(l, mt);
        return PoolBatch;
    }

    /// <summary>Gives a newly made host object a slot (the fast path writes it into a pooled userdata).</summary>
    internal double FastNew(object o)
    {
        // The slot goes back as a double like every fast result; Lua then writes it into the
        // pooled userdata and files that userdata in the cache under the same number.
        _pendingCount++;
        return AllocSlot(o, Pending);
    }

    /// <summary>
    /// Walks up the base classes, so a class derived from a fast-call type counts as one even if it
    /// was registered normally. Interfaces are not looked at.
    /// </summary>
    private bool IsFastType(Type t)
    {
        for (Type? b = t; b is not null; b = b.BaseType)
        {
            if (_fastTypes.Contains(b))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The name of the depth counter the fast thunks raise while they run.</summary>
    internal const string FastDepthField = nameof(_fastDepth);

    /// <summary>The state with a fast-call id (the id the Lua side passes in every fast call).</summary>
    internal static LuaState FastState(int id) => s_byId[id]!;

    /// <summary>Counts a coroutine resumed by the host, so the fast path stays off inside it.</summary>
    internal void EnterCoroutine() => _errorFlag[1]++;

    /// <summary>
    /// Must match each EnterCoroutine, also when the resume fails; a count left above zero would
    /// keep the whole state off the fast path.
    /// </summary>
    internal void LeaveCoroutine() => _errorFlag[1]--;

    /// <summary>Writes the components of a value-type result for the Lua side to read.</summary>
    internal void FastOut(float a, float b, float c, float d)
    {
        // The buffer is shared by the whole state and overwritten by the next value result, so the
        // Lua getter reads it right after the call returns.
        float* buf = _fastBuf;
        buf[0] = a;
        buf[1] = b;
        buf[2] = c;
        buf[3] = d;
    }

    /// <summary>Puts the fast path in front of a raw getter or setter closure on the stack top.</summary>
    private void WrapFastAccessor(nint l, LuaCallable c, bool getter, bool instance, Type owner)
    {
        if (!_fastEnabled || c.FastMember is null || !IsFastType(owner))
        {
            return;
        }

        int key = _fastCallables.Count;
        _fastCallables.Add(c);
        PushHelper(l, getter ? "fastget"u8 : "fastset"u8);
        Api.lua_insert(l, -2);
        Api.lua_pushnumber(l, key);
        Api.lua_pushboolean(l, instance ? 1 : 0);
        Api.lua_pushnumber(l, c.FastResult);
        // A value kind of zero or more makes the setter pass components: kind 1 sends v.x, v.y and
        // v.z as three doubles. A negative kind sends one plain number.
        Api.lua_pushnumber(l, c.ValueKind);
        if (Api.lua_pcall(l, 5, 1, 0) != 0)
        {
            throw new LuaRuntimeException("fast accessor for " + c.Name + " failed: " + ToStringRaw(l, -1));
        }
    }

    /// <summary>The host object of a userdata of this state passed to a fast call, or null.</summary>
    internal object? FastSelfObject(nint p)
    {
        // The Lua guard only checks that self is some userdata, so the mark is compared here
        // before the slot is used.
        int* q = (int*)p;
        // One local reference serves both the length test and the read, so they concern the same
        // array.
        object?[] objects = _objects;
        // The unsigned comparison covers both ends of the range: a slot of -1 becomes 4294967295
        // and fails.
        return q != null && q[0] == Magic && (uint)q[1] < (uint)objects.Length ? objects[q[1]] : null;
    }

    /// <summary>
    /// Only builds the exception; throwing it is up to the caller.
    /// </summary>
    internal static LuaArgumentException BadFastSelf(Type t) =>
        new($"bad self ({t.Name} expected; call methods with ':')");

    /// <summary>
    /// Turns an exception into a message and a raised flag, because it must not unwind through the
    /// FFI call into Lua.
    /// </summary>
    internal double FastFail(string name, Exception ex)
    {
        // These three kinds get the member's name in front, as their own text may not say which
        // call went wrong; other messages pass unchanged.
        _pending = ex is LuaArgumentException or InvalidCastException or NullReferenceException ? name + ": " + ex.Message : ex.Message;
        *_errorFlag = 1;
        // Just fills the thunk's return value; Lua tests the flag first and drops this number.
        return 0;
    }
}
