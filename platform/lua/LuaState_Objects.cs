// Host objects inside a machine and the conversion of values in both directions.
//
// An object crosses as a full userdata of 12 bytes {magic, slot, machine index}: the slot indexes _objects,
// the table of live objects, and __gc frees it; the machine index lets a member's direct entry find the
// machine from self alone. A weak-valued Lua table maps slot -> userdata so that pushing the same
// reference object again yields the same userdata (identity and table keys work). Value types are boxed
// anew on every push. No light userdata: LuaJIT limits those to 47-bit pointers.
//
// Values: nil <-> null, numbers as double (every numeric type and enums), bool, strings as UTF-8 with
// explicit lengths, byte[] <-> raw string, arrays/lists/maps -> new tables (tables -> arrays, List<T>,
// Dictionary<K,V> on request), LuaFunction/LuaTable handles, delegates made from Lua functions -> the same
// Lua function, other objects -> userdata with their runtime type's metatable (nearest registered base
// type; an unregistered type gets an opaque metatable). A destroyed Engine.Object is pushed as nil.
using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text;
using static Engine.LuaNative;

namespace Engine
{
    public sealed unsafe partial class LuaState
    {
        /// <summary>
        /// Stored in the first int of each block PushUserdata makes. ObjectAt and ReplaceObjectAt
        /// compare it before reading the slot, so a full userdata made elsewhere is not mistaken
        /// for a host object.
        /// </summary>
        internal const int Magic = 0x4C4F424A; // "LOBJ"

        /// <summary>
        /// Indexed by slot; a null entry is a free slot. AllocSlot swaps in an array twice the size
        /// when the next fresh slot would fall past its end.
        /// </summary>
        object[] _objects = new object[256];
        /// <summary>
        /// A stack of freed slots: the first _freeCount entries count, and the slot freed last is
        /// handed out first.
        /// </summary>
        int[] _freeSlots = new int[64];
        int _freeCount;
        int _nextSlot = 1;                      // slot 0 is never used
        /// <summary>
        /// Compares by reference, so two objects that are merely Equals to each other keep separate
        /// userdata. Value types are left out, since each box is a new object; _valueSlots counts
        /// those.
        /// </summary>
        readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
        int _userdataCache;                     // registry ref of { [slot] = userdata }, weak values
        int _opaqueMeta;

        enum PushKind { Nil, Number, Bool, String, Enum, Bytes, Ref, Delegate, Object, List, Map, Pointer }

        readonly struct PushInfo
        {
            /// <summary>
            /// Registry ref of the metatable for kind Object, and 0 for the other kinds, which
            /// either need no metatable or get theirs from DelegateMeta.
            /// </summary>
            public readonly PushKind Kind;
            public readonly int Meta;
            public PushInfo(PushKind kind, int meta) { Kind = kind; Meta = meta; }
        }

        /// <summary>
        /// Filled by Push the first time it meets a runtime type, so later pushes of that type skip
        /// the reflection in ClassifyForPush.
        /// </summary>
        readonly Dictionary<Type, PushInfo> _pushInfo = new();

        /// <summary>Live host objects held by scripts (for tests and diagnostics).</summary>
        public int LiveObjectCount => _slotOf.Count + CountValueSlots();
        int _valueSlots;
        int CountValueSlots() => _valueSlots;

        /// <summary>
        /// Builds an empty table whose metatable is {__mode = "v"} and keeps it in the registry.
        /// With strong values the cache itself would keep each userdata reachable, its __gc would
        /// not run and its slot would stay taken.
        /// </summary>
        void InitObjects()
        {
            IntPtr L = _main;
            lua_createtable(L, 0, 0);
            lua_createtable(L, 0, 1);
            PushString(L, "__mode");
            PushString(L, "v");
            lua_rawset(L, -3);
            lua_setmetatable(L, -2);
            _userdataCache = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        /// <summary>
        /// Old entries in _freeSlots may stay because _freeCount = 0 hides them. Numbering restarts
        /// at 1, so a userdata left from before would resolve to whatever object is stored next
        /// under its slot number.
        /// </summary>
        void ClearObjects()
        {
            Array.Clear(_objects);
            _slotOf.Clear();
            _freeCount = 0;
            _nextSlot = 1;
            _valueSlots = 0;
        }

        /// <summary>
        /// Takes a freed slot first, else the next fresh one. Slot 256 with a table of 256 doubles
        /// it to 512 before the write. The caller must record the object in _slotOf or _valueSlots,
        /// or LiveObjectCount and FreeSlot go wrong.
        /// </summary>
        int AllocSlot(object o)
        {
            int slot;
            if (_freeCount > 0) slot = _freeSlots[--_freeCount];
            else
            {
                slot = _nextSlot++;
                if (slot == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
            }
            _objects[slot] = o;
            return slot;
        }

        /// <summary>__gc of an object userdata: frees its slot (called from LuaHostEntries.Collect).</summary>
        internal void FreeSlot(int slot)
        {
            // The cast to uint turns a negative slot into a huge number, so one comparison rejects
            // both ends of the range.
            if (_disposed || (uint)slot >= (uint)_objects.Length) return;
            object o = _objects[slot];
            // A slot that is already empty must not be freed again: it would land on the free
            // stack twice and later be given to two objects.
            if (o == null) return;
            _objects[slot] = null;
            // The s == slot test matters when an object was pushed again before its old userdata
            // was finalized. Say it was in slot 5 and now has slot 9: the late __gc for 5 must
            // leave the entry for 9 alone, or the next push would make a second live userdata.
            if (o.GetType().IsValueType) _valueSlots--;
            else if (_slotOf.TryGetValue(o, out int s) && s == slot) _slotOf.Remove(o);
            if (_freeCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
            _freeSlots[_freeCount++] = slot;
        }

        /// <summary>The host object held by the userdata at idx, or null for anything else.</summary>
        internal object ObjectAt(IntPtr L, int idx)
        {
            if (lua_type(L, idx) != LUA_TUSERDATA) return null;
            int* p = (int*)lua_touserdata(L, idx);
            // Memory behind a userdata is read as ints {magic, slot, machine index}; a block
            // without the mark yields null, as does a slot that has been freed.
            if (p == null || p[0] != Magic) return null;
            int slot = p[1];
            return (uint)slot < (uint)_objects.Length ? _objects[slot] : null;
        }

        /// <summary>The object in a slot read from a userdata block (null when out of range or free).</summary>
        internal object ObjectInSlot(int slot)
        {
            // The mark is not checked here: the caller passes a slot it has already read out of a
            // block.
            object[] all = _objects;
            return (uint)slot < (uint)all.Length ? all[slot] : null;
        }

        /// <summary>Replaces the boxed value held by the userdata at idx (setting a field of a struct).</summary>
        internal void ReplaceObjectAt(IntPtr L, int idx, object value)
        {
            if (lua_type(L, idx) != LUA_TUSERDATA) return;
            int* p = (int*)lua_touserdata(L, idx);
            if (p == null || p[0] != Magic) return;
            int slot = p[1];
            // The userdata keeps its slot and sees the new box from now on. The value must be a
            // boxed value type replacing another: _slotOf and _valueSlots are not touched, so a
            // reference object put here would be missing from the identity map.
            if ((uint)slot < (uint)_objects.Length && _objects[slot] != null) _objects[slot] = value;
        }

        // ------------------------------------------------------------------ push

        /// <summary>Pushes any host value by its runtime type.</summary>
        internal void Push(IntPtr L, object o)
        {
            // Common types are handled before any dictionary lookup. A long becomes a double, so
            // beyond 2^53 it can lose its last digits: 9007199254740993 arrives as
            // 9007199254740992.
            switch (o)
            {
                case null: lua_pushnil(L); return;
                case double d: lua_pushnumber(L, d); return;
                case string str: PushString(L, str); return;
                case int i: lua_pushnumber(L, i); return;
                case bool b: lua_pushboolean(L, b ? 1 : 0); return;
                case float f: lua_pushnumber(L, f); return;
                case long l: lua_pushnumber(L, l); return;
            }
            Type t = o.GetType();
            if (!_pushInfo.TryGetValue(t, out PushInfo info))
            {
                info = ClassifyForPush(t);
                _pushInfo[t] = info;
            }
            switch (info.Kind)
            {
                case PushKind.Number: lua_pushnumber(L, Convert.ToDouble(o)); return;
                case PushKind.Bool: lua_pushboolean(L, (bool)o ? 1 : 0); return;
                case PushKind.String: PushString(L, (string)o); return;
                case PushKind.Enum: lua_pushnumber(L, Convert.ToDouble(o)); return;
                case PushKind.Bytes:
                    {
                        byte[] b = (byte[])o;
                        // Lua copies the bytes during the call, so the pin need not last longer.
                        // The explicit length keeps zero bytes inside the data.
                        fixed (byte* p = b) lua_pushlstring(L, p, (UIntPtr)b.Length);
                        return;
                    }
                case PushKind.Ref:
                    {
                        var r = (LuaRef)o;
                        // A handle is a ref into the registry of its own machine; in another
                        // registry the same number would name an unrelated value or none.
                        if (r.State != this) throw new InvalidOperationException("a Lua handle belongs to another machine");
                        r.PushSelf(L);
                        return;
                    }
                case PushKind.Delegate:
                    {
                        // A delegate made from a Lua function goes back as that very function, so
                        // comparing it in the script still works. When the function belongs to
                        // another machine or its handle is disposed, the delegate goes out as a
                        // callable userdata instead.
                        var fn = LuaDelegateFactory.SourceOf((Delegate)o);
                        if (fn != null && fn.State == this && !fn.IsDisposed) { fn.PushSelf(L); return; }
                        PushUserdata(L, o, DelegateMeta(t));
                        return;
                    }
                // The pointer value itself crosses as light userdata and ToObject turns it back
                // into an IntPtr; object references do not take this route.
                case PushKind.Pointer: lua_pushlightuserdata(L, (IntPtr)o); return;
                case PushKind.List: PushList(L, (IList)o); return;
                case PushKind.Map: PushMap(L, (IDictionary)o); return;
                default:
                    // Tested on each push rather than kept in PushInfo, because an object can be
                    // destroyed after its type was classified.
                    if (o is Object eo && eo.IsDestroyed) { lua_pushnil(L); return; }
                    PushUserdata(L, o, info.Meta);
                    return;
            }
        }

        PushInfo ClassifyForPush(Type t)
        {
            if (t == typeof(string)) return new PushInfo(PushKind.String, 0);
            if (t == typeof(bool)) return new PushInfo(PushKind.Bool, 0);
            if (t.IsEnum) return new PushInfo(PushKind.Enum, 0);
            if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) && t != typeof(char))
                return new PushInfo(PushKind.Number, 0);
            if (t == typeof(decimal)) return new PushInfo(PushKind.Number, 0);
            if (t == typeof(IntPtr)) return new PushInfo(PushKind.Pointer, 0);
            if (t == typeof(byte[])) return new PushInfo(PushKind.Bytes, 0);
            if (typeof(LuaRef).IsAssignableFrom(t)) return new PushInfo(PushKind.Ref, 0);
            if (typeof(Delegate).IsAssignableFrom(t)) return new PushInfo(PushKind.Delegate, 0);
            // Registration is asked before the collection tests: a registered collection type
            // stays an object with its own members, while an unregistered int[] or List<int> is
            // copied into a new table, so script changes to that table do not reach the host
            // collection. byte[] was already taken above as a string.
            int meta = MetatableFor(t, out bool registered);
            if (!registered)
            {
                if (typeof(IDictionary).IsAssignableFrom(t)) return new PushInfo(PushKind.Map, 0);
                if (typeof(IList).IsAssignableFrom(t)) return new PushInfo(PushKind.List, 0);
            }
            return new PushInfo(PushKind.Object, meta);
        }

        void PushUserdata(IntPtr L, object o, int meta)
        {
            bool isValue = o.GetType().IsValueType;
            if (!isValue && _slotOf.TryGetValue(o, out int existing))
            {
                // A known slot does not prove that the userdata still exists: the weak entry may
                // have been cleared while its __gc is pending. If it is there, the cache table is
                // removed from under it, leaving one pushed value.
                lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataCache);
                lua_rawgeti(L, -1, existing);
                if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
                lua_pop(L, 2);
                // the old userdata is waiting for its __gc; it frees its own slot, this object gets a new one
            }
            int slot = AllocSlot(o);
            if (isValue) _valueSlots++;
            else _slotOf[o] = slot;
            // Twelve bytes hold the three ints written below. They are filled before the metatable
            // is set, since __gc comes with the metatable and must find a valid slot.
            int* p = (int*)lua_newuserdata(L, (UIntPtr)12);
            p[0] = Magic;
            p[1] = slot;
            p[2] = Index;
            lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
            lua_setmetatable(L, -2);
            if (!isValue)
            {
                // Records slot -> userdata for the lookup above. Boxed values are skipped because
                // they are not looked up again.
                lua_rawgeti(L, LUA_REGISTRYINDEX, _userdataCache);
                lua_pushvalue(L, -2);
                lua_rawseti(L, -2, slot);
                lua_pop(L, 1);
            }
        }

        /// <summary>
        /// Push, PushList and PushMap call each other for nested collections. Without a limit, a
        /// list that contains itself would recurse until the process stack overflows, which .NET
        /// cannot catch.
        /// </summary>
        const int MaxNesting = 64;
        int _nesting;

        void EnterNesting(IntPtr L)
        {
            if (_nesting >= MaxNesting)
                throw new LuaArgumentException($"a value nests more than {MaxNesting} collections deep (a cycle?)");
            // Each level leaves its table on the Lua stack while its elements are pushed, so room
            // is requested per level.
            if (lua_checkstack(L, 4) == 0) throw new LuaArgumentException("the Lua stack is full");
            // Counted after both checks: callers enter before their try block, so when this method
            // throws, no finally lowers the count.
            _nesting++;
        }

        void PushList(IntPtr L, IList list)
        {
            EnterNesting(L);
            try
            {
                lua_createtable(L, list.Count, 0);
                // Index 0 goes to key 1. A null element, or a destroyed object, stores nil and
                // leaves a hole: {1, null, 3} has keys 1 and 3, and the script's # operator may
                // then stop early.
                for (int i = 0; i < list.Count; i++)
                {
                    Push(L, list[i]);
                    lua_rawseti(L, -2, i + 1);
                }
            }
            finally { _nesting--; }
        }

        void PushMap(IntPtr L, IDictionary map)
        {
            EnterNesting(L);
            try
            {
                lua_createtable(L, 0, map.Count);
                foreach (DictionaryEntry e in map)
                {
                    Push(L, e.Key);
                    int kt = lua_type(L, -1);
                    // Lua raises an error for a nil or NaN key, so such an entry is dropped. A key
                    // can turn into nil even though it is not null in the map, when it is a
                    // destroyed object.
                    if (kt == LUA_TNIL || (kt == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, -1)))) { lua_pop(L, 1); continue; }
                    Push(L, e.Value);
                    lua_rawset(L, -3);
                }
            }
            finally { _nesting--; }
        }

        /// <summary>
        /// Registry refs by delegate type: the invoker behind __call depends on the type, so
        /// delegates of one type share a metatable.
        /// </summary>
        readonly Dictionary<Type, int> _delegateMetas = new();

        /// <summary>Metatable of a host delegate seen by scripts: opaque, plus __call invoking the delegate.</summary>
        int DelegateMeta(Type t)
        {
            if (_delegateMetas.TryGetValue(t, out int meta)) return meta;
            IntPtr L = this.L;
            // The finally returns to this top on success and on failure, so the caller's stack is
            // unchanged.
            int top = lua_gettop(L);
            lua_checkstack(L, 8);
            try
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _makeOpaque);
                lua_createtable(L, 0, 5);
                if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new LuaException(ToStringRaw(L, -1), null, null);
                PushString(L, "__call");
                // Wrapped so that an exception thrown by the delegate is raised as a Lua error in
                // the calling script.
                PushWrapped(L, LuaTypeBinding.InvokerFor(t));
                lua_rawset(L, -3);
                // luaL_ref pops the finished metatable into the registry. The type is cached after
                // this step, so a failure above leaves no half-built entry behind.
                meta = luaL_ref(L, LUA_REGISTRYINDEX);
                _delegateMetas[t] = meta;
                return meta;
            }
            finally { lua_settop(L, top); }
        }

        // ------------------------------------------------------------------ read

        static readonly object s_true = true, s_false = false;

        /// <summary>Any Lua value as a host value: numbers as double, tables as LuaTable, functions as LuaFunction.</summary>
        internal object ToObject(IntPtr L, int idx)
        {
            // Nil, a missing value and a coroutine all give null, as does a userdata that holds no
            // live host object.
            switch (lua_type(L, idx))
            {
                case LUA_TNUMBER: return lua_tonumber(L, idx);
                case LUA_TSTRING: return ToStringRaw(L, idx);
                case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0 ? s_true : s_false;
                case LUA_TUSERDATA: return ObjectAt(L, idx);
                case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(L, idx);
                case LUA_TTABLE:
                    // luaL_ref pops what it stores, so a copy is pushed first and the stack ends
                    // as it began. Each read takes a new ref, so reading one table twice gives two
                    // handles.
                    lua_pushvalue(L, idx);
                    return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
                case LUA_TFUNCTION:
                    lua_pushvalue(L, idx);
                    return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
                default: return null;
            }
        }

        /// <summary>The value at idx converted to t; throws LuaArgumentException when it cannot be.</summary>
        internal object ToTyped(IntPtr L, int idx, Type t)
        {
            int lt = lua_type(L, idx);
            if (t == typeof(object)) return ToObject(L, idx);
            Type under = Nullable.GetUnderlyingType(t);
            // A missing argument counts as nil: int? and reference types become null, while a
            // plain int is refused.
            if (lt == LUA_TNIL || lt == LUA_TNONE)
            {
                if (!t.IsValueType || under != null) return null;
                throw Mismatch(L, idx, t);
            }
            if (under != null) t = under;
            // Must come before the type code switch, because an enum reports the code of its
            // underlying integer and would be treated as a plain number.
            if (t.IsEnum)
            {
                // The fraction is cut off and the result is not checked against the declared
                // members: 2.9 becomes the member with value 2, and an undeclared number is
                // accepted. Names below are case-sensitive.
                if (lt == LUA_TNUMBER) return Enum.ToObject(t, (long)lua_tonumber(L, idx));
                if (lt == LUA_TSTRING && Enum.TryParse(t, ToStringRaw(L, idx), false, out object ev)) return ev;
                throw Mismatch(L, idx, t);
            }
            switch (Type.GetTypeCode(t))
            {
                case TypeCode.Boolean:
                    if (lt == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
                    throw Mismatch(L, idx, t);
                case TypeCode.String:
                    if (lt == LUA_TSTRING || lt == LUA_TNUMBER) return ToStringRaw(L, idx);
                    if (lt == LUA_TUSERDATA && ObjectAt(L, idx) is string us) return us;
                    throw Mismatch(L, idx, t);
                case TypeCode.Char:
                    // Length is in UTF-16 units, so a string of exactly one unit fits. A number is
                    // taken as the character code: 65 gives 'A'.
                    if (lt == LUA_TSTRING) { string s = ToStringRaw(L, idx); if (s.Length == 1) return s[0]; }
                    if (lt == LUA_TNUMBER) return (char)(int)lua_tonumber(L, idx);
                    throw Mismatch(L, idx, t);
                case TypeCode.Double: case TypeCode.Single: case TypeCode.Int32: case TypeCode.Int64:
                case TypeCode.Int16: case TypeCode.Byte: case TypeCode.SByte: case TypeCode.UInt16:
                case TypeCode.UInt32: case TypeCode.UInt64: case TypeCode.Decimal:
                    // Numeric strings are not converted: "5" is refused for an int.
                    if (lt != LUA_TNUMBER) throw Mismatch(L, idx, t);
                    // A value outside the target's range, such as 300 for a byte, makes
                    // Convert.ChangeType throw OverflowException.
                    return Convert.ChangeType(NumberFor(lua_tonumber(L, idx), t), t);
            }
            if (t == typeof(byte[]))
            {
                if (lt == LUA_TSTRING)
                {
                    // The pointer belongs to Lua and holds while the string is on the stack, so
                    // the bytes are copied out. No UTF-8 decoding takes place.
                    byte* p = lua_tolstring(L, idx, out UIntPtr len);
                    return new ReadOnlySpan<byte>(p, (int)len).ToArray();
                }
                if (lt == LUA_TTABLE) return ToArray(L, idx, typeof(byte));
                if (ObjectAt(L, idx) is byte[] ub) return ub;
                throw Mismatch(L, idx, t);
            }
            if (lt == LUA_TUSERDATA)
            {
                object o = ObjectAt(L, idx);
                if (o != null && t.IsInstanceOfType(o)) return o;
                throw Mismatch(L, idx, t);
            }
            if (lt == LUA_TFUNCTION)
            {
                if (t == typeof(LuaFunction) || t == typeof(LuaRef)) return ToObject(L, idx);
                if (typeof(Delegate).IsAssignableFrom(t))
                    return LuaDelegateFactory.Create(t, (LuaFunction)ToObject(L, idx));
                throw Mismatch(L, idx, t);
            }
            if (lt == LUA_TTABLE)
            {
                if (t == typeof(LuaTable) || t == typeof(LuaRef)) return ToObject(L, idx);
                if (t.IsArray && t.GetArrayRank() == 1) return ToArray(L, idx, t.GetElementType());
                if (t.IsGenericType)
                {
                    Type def = t.GetGenericTypeDefinition();
                    Type[] args = t.GetGenericArguments();
                    // The interfaces receive a List<T> too. Elements are converted by ToArray
                    // first, so a bad element throws before the list is created.
                    if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) ||
                        def == typeof(ICollection<>) || def == typeof(IReadOnlyList<>))
                    {
                        Array arr = ToArray(L, idx, args[0]);
                        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]), arr.Length);
                        foreach (object e in arr) list.Add(e);
                        return list;
                    }
                    if (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
                        return ToDictionary(L, idx, args[0], args[1]);
                }
                throw Mismatch(L, idx, t);
            }
            if (lt == LUA_TLIGHTUSERDATA && t == typeof(IntPtr)) return (IntPtr)lua_touserdata(L, idx);
            throw Mismatch(L, idx, t);
        }

        /// <summary>
        /// Integers are truncated here because Convert.ChangeType would round to the nearest even
        /// on a tie: 3.5 would become 4, and now becomes 3; -1.7 becomes -1.
        /// </summary>
        static object NumberFor(double d, Type t) => t == typeof(double) || t == typeof(float) || t == typeof(decimal)
            ? d : (object)Math.Truncate(d);

        Array ToArray(IntPtr L, int idx, Type element)
        {
            // A negative index counts from the top and would shift once elements are pushed: with
            // 5 values, -1 becomes 5. Pseudo-indices such as the registry do not survive this sum
            // and must not be passed.
            int abs = idx > 0 ? idx : lua_gettop(L) + idx + 1;
            // This is the length as # gives it, without metamethods, so named keys are ignored and
            // a table with holes may come out short.
            int n = (int)lua_objlen(L, abs);
            Array arr = Array.CreateInstance(element, n);
            lua_checkstack(L, 4);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, abs, i + 1);
                // The finally pops the element even when its conversion throws, so the stack stays
                // balanced.
                try { arr.SetValue(ToTyped(L, -1, element), i); }
                finally { lua_pop(L, 1); }
            }
            return arr;
        }

        object ToDictionary(IntPtr L, int idx, Type key, Type value)
        {
            int abs = idx > 0 ? idx : lua_gettop(L) + idx + 1;
            var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value));
            lua_checkstack(L, 4);
            lua_pushnil(L);
            // lua_next takes the key on top and pushes the next key and value, or pushes nothing
            // at the end; the nil above starts the walk.
            while (lua_next(L, abs) != 0)
            {
                try
                {
                    object k = ToTyped(L, -2, key);
                    // A null key is skipped because Dictionary refuses it. The indexer lets keys
                    // that become equal overwrite each other, where Add would throw: with int
                    // keys, 1.2 and 1.7 both become 1 and the one visited later stays.
                    if (k != null) map[k] = ToTyped(L, -1, value);
                }
                catch
                {
                    lua_pop(L, 2);
                    throw;
                }
                // Removes the value alone; the key must stay on top for the next lua_next. The
                // catch above drops both because the walk ends there.
                lua_pop(L, 1);
            }
            return map;
        }

        /// <summary>
        /// The stack index is printed as the argument number. ReturnError passes this exception's
        /// message on without its type name in front, so the script sees the text as written here.
        /// </summary>
        internal static LuaArgumentException Mismatch(IntPtr L, int idx, Type t) =>
            new($"bad argument #{idx} ({ExpectedName(t)} expected, got {TypeName(L, idx)})");

        static string ExpectedName(Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            // The order matters: byte[] must be named before the array test and bool before the
            // primitive test, or they would read as "table" and "number".
            if (t == typeof(string) || t == typeof(byte[])) return "string";
            if (t == typeof(bool)) return "boolean";
            if (t.IsPrimitive || t == typeof(decimal)) return "number";
            if (t.IsEnum) return LuaTypeBinding.LuaName(t) + " (number or name)";
            if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction)) return "function";
            if (t == typeof(LuaTable) || t.IsArray) return "table";
            return LuaTypeBinding.LuaName(t);
        }

        static bool IsUtf8(IntPtr L, int idx)
        {
            // Called on a value known to be a string: lua_tolstring would change a number on the
            // stack into a string in place.
            byte* p = lua_tolstring(L, idx, out UIntPtr len);
            return p != null && System.Text.Unicode.Utf8.IsValid(new ReadOnlySpan<byte>(p, (int)len));
        }

        /// <summary>How well the value at idx fits t: 0 not at all, higher is closer (overload resolution).</summary>
        internal int Score(IntPtr L, int idx, Type t)
        {
            // Ranks candidates without converting anything, so ToTyped can still throw for a type
            // that scored. A missing argument scores 0 here, although ToTyped reads it as nil.
            int lt = lua_type(L, idx);
            // The lowest fit, so an object parameter loses to a closer one but still beats a
            // mismatch.
            if (t == typeof(object)) return lt == LUA_TNONE ? 0 : 1;
            Type under = Nullable.GetUnderlyingType(t);
            if (lt == LUA_TNIL) return !t.IsValueType || under != null ? 2 : 0;
            if (under != null) t = under;
            switch (lt)
            {
                case LUA_TNUMBER:
                    // Lua numbers are doubles, so double scores 5, float 4, other numeric types
                    // and enums 3, string 1. For the value 7, f(int) wins over f(string) by 3 to
                    // 1. The fraction is not looked at, so 1.5 also scores 3 for int.
                    if (t == typeof(double)) return 5;
                    if (t.IsEnum) return 3;
                    if (t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(char)) return t == typeof(float) ? 4 : 3;
                    if (t == typeof(decimal)) return 3;
                    return t == typeof(string) ? 1 : 0;
                case LUA_TSTRING:
                    // A Lua string is bytes: one that is not UTF-8 text fits a byte[] overload better than a
                    // string one (which would lose its bytes to replacement characters).
                    if (t == typeof(string)) return IsUtf8(L, idx) ? 5 : 2;
                    if (t == typeof(byte[])) return 3;
                    if (t.IsEnum || t == typeof(char)) return 2;
                    return 0;
                case LUA_TBOOLEAN: return t == typeof(bool) ? 5 : 0;
                case LUA_TUSERDATA:
                    {
                        object o = ObjectAt(L, idx);
                        if (o == null) return 0;
                        // An exact runtime type beats a base class or interface, 5 to 4, so the
                        // most specific overload wins; two different bases tie at 4.
                        if (o.GetType() == t) return 5;
                        return t.IsInstanceOfType(o) ? 4 : 0;
                    }
                case LUA_TFUNCTION:
                    if (t == typeof(LuaFunction)) return 5;
                    // Delegate itself scores 0; a type derived from it scores 4, below a
                    // LuaFunction parameter.
                    return typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) ? 4 : 0;
                case LUA_TTABLE:
                    if (t == typeof(LuaTable)) return 5;
                    if (t.IsArray || (t.IsGenericType && (typeof(IEnumerable).IsAssignableFrom(t) || t.IsInterface))) return 3;
                    return 0;
                case LUA_TLIGHTUSERDATA: return t == typeof(IntPtr) ? 4 : 0;
                default: return 0;
            }
        }
    }
}
