// Registration of script-visible host types: an explicit list given by the host (no assembly scanning).
// A registered type lands in the module table of its C# namespace ("Vellumark.X", "morvesti.qelk.X" as
// nested tables, "Engine.X"), a type without a namespace as a global, a nested type on its outer class.
// The class table is filled on first access (a pending entry under the namespace table's __index) or when
// an object of that type is first pushed.
using System;
using System.Collections.Generic;
using static Engine.LuaNative;

namespace Engine
{
    public sealed unsafe partial class LuaState
    {
        readonly HashSet<Type> _registered = new();
        readonly List<Type> _bindKeys = new();
        readonly Dictionary<Type, int> _classRefs = new();
        readonly Dictionary<Type, int> _metaRefs = new();

        /// <summary>Makes types visible to scripts. Registering a type twice does nothing.</summary>
        public void Register(params Type[] types)
        {
            foreach (Type t in types) RegisterOne(t);
        }

        public void Register<T>() => RegisterOne(typeof(T));

        /// <summary>The host types bound so far in this process (by any machine or PrepareTypes), in the order they were first needed.</summary>
        public static Type[] BoundTypes() => LuaTypeBinding.BoundSoFar();

        /// <summary>The members of a type whose stubs have been compiled so far (binding it when it is not yet), as <see cref="PrepareStubs"/> takes them.</summary>
        public static string[] CompiledStubs(Type t) => LuaTypeBinding.Get(t).CompiledStubs();

        /// <summary>
        /// Compiles the stubs of the named members of a type (names from <see cref="CompiledStubs"/>, others are
        /// skipped) ahead of a script's first call, binding the type when it is not yet; safe on any thread, as
        /// PrepareTypes. A type or member that fails here is left for the machine, which reports it.
        /// </summary>
        public static void PrepareStubs(Type t, ICollection<string> members)
        {
            ArgumentNullException.ThrowIfNull(members);
            try { LuaTypeBinding.Get(t).PrepareStubs(members); }
            catch (Exception) { }
        }

        /// <summary>
        /// Builds the script shape of each type (its reflection, its emitted entries and its members' compiled stubs)
        /// ahead of a script's first use of it, so that the script touching it first does not wait for it. Safe on any thread (meant for a
        /// worker): a type a machine needs while it is being built here is built once, and the machine waits for
        /// that type only. A type that fails here is left for the machine, which reports the failure when it binds it.
        /// Without <paramref name="compileStubs"/> only the shapes are built (the members compile on first use).
        /// </summary>
        public static void PrepareTypes(IEnumerable<Type> types, bool compileStubs = true)
        {
            ArgumentNullException.ThrowIfNull(types);
            foreach (var t in types)
            {
                if (t == null) continue;
                try
                {
                    var b = LuaTypeBinding.Get(t);
                    if (compileStubs) b.PrepareStubs();
                }
                catch (Exception) { }
            }
            LuaDirectEntries.ReleaseBuilders();
        }

        public bool IsRegistered(Type t) => _registered.Contains(t);

        void RegisterOne(Type t)
        {
            if (t == null) throw new ArgumentNullException(nameof(t));
            if (t.IsGenericTypeDefinition) throw new ArgumentException($"open generic type {t} cannot be registered");
            ThrowIfClosed();
            if (!_registered.Add(t)) return;
            if (t.IsNested)
            {
                // bound together with its outer class; if that is already bound, attach now
                if (_classRefs.ContainsKey(t.DeclaringType)) BindNested(t.DeclaringType, t);
                return;
            }
            int top = Enter();
            try
            {
                _bindKeys.Add(t);
                lua_rawgeti(L, LUA_REGISTRYINDEX, _namespace);
                PushString(L, t.Namespace ?? "");
                PushString(L, LuaTypeBinding.LuaName(t));
                lua_pushnumber(L, _bindKeys.Count - 1);
                ProtectedCall(top, 3);
            }
            finally { Leave(top); }
        }

        /// <summary>Binds the type registered under a key (the lazy __index of a namespace table).</summary>
        internal int BindByKey(int key) => (uint)key < (uint)_bindKeys.Count ? EnsureBound(_bindKeys[key]) : 0;

        /// <summary>Fills the class table of a registered type (once) and yields its registry reference.</summary>
        internal int EnsureBound(Type t)
        {
            if (_classRefs.TryGetValue(t, out int cls)) return cls;
            IntPtr L = this.L;
            int top = lua_gettop(L);
            lua_checkstack(L, 16);
            try
            {
                var b = LuaTypeBinding.Get(t);
                lua_createtable(L, 0, 8);
                lua_pushvalue(L, -1);
                cls = luaL_ref(L, LUA_REGISTRYINDEX);
                _classRefs[t] = cls;
                int clsIdx = lua_gettop(L);
                if (t.IsEnum)
                {
                    foreach (var (name, value) in b.EnumValues)
                    {
                        PushString(L, name);
                        lua_pushnumber(L, value);
                        lua_rawset(L, clsIdx);
                    }
                    PushString(L, "__name");
                    PushString(L, b.Name);
                    lua_rawset(L, clsIdx);
                }
                else
                {
                    lua_createtable(L, 0, 0);
                    lua_pushvalue(L, -1);
                    _metaRefs[t] = luaL_ref(L, LUA_REGISTRYINDEX);
                    int mtIdx = lua_gettop(L);
                    lua_rawgeti(L, LUA_REGISTRYINDEX, _makeClass);
                    lua_pushvalue(L, clsIdx);
                    lua_pushvalue(L, mtIdx);
                    PushString(L, b.Name);
                    PushEntries(L, b.Statics);
                    PushEntries(L, b.Methods);
                    PushEntries(L, b.Getters);
                    PushEntries(L, b.Setters);
                    PushEntries(L, b.StaticGetters);
                    PushEntries(L, b.StaticSetters);
                    if (lua_pcall(L, 9, 0, 0) != LUA_OK)
                        throw new LuaException("binding " + b.Name + ": " + ToStringRaw(L, -1), null, null);
                }
                // publish it where scripts look for it
                if (t.IsNested)
                {
                    if (_classRefs.TryGetValue(t.DeclaringType, out int outer))
                    {
                        lua_rawgeti(L, LUA_REGISTRYINDEX, outer);
                        PushString(L, LuaTypeBinding.LuaName(t));
                        lua_pushvalue(L, clsIdx);
                        lua_rawset(L, -3);
                    }
                }
                else
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, _namespace);
                    PushString(L, t.Namespace ?? "");
                    if (lua_pcall(L, 1, 1, 0) == LUA_OK)
                    {
                        PushString(L, LuaTypeBinding.LuaName(t));
                        lua_pushvalue(L, clsIdx);
                        lua_rawset(L, -3);
                    }
                }
                foreach (Type n in t.GetNestedTypes())
                    if (_registered.Contains(n)) BindNested(t, n);
                return cls;
            }
            finally { lua_settop(L, top); }
        }

        void BindNested(Type outer, Type nested) => EnsureBound(nested);

        // name -> { host entry, call shape }; bridge.lua wraps each by its shape
        void PushEntries(IntPtr L, List<LuaMember> entries)
        {
            lua_createtable(L, 0, entries.Count);
            foreach (var m in entries)
            {
                PushString(L, m.Name);
                lua_createtable(L, 2, 0);
                LuaEntry.PushFunction(L, Index, m.Stub, m.Direct?.Entry ?? IntPtr.Zero);
                lua_rawseti(L, -2, 1);
                lua_pushnumber(L, m.Shape);
                lua_rawseti(L, -2, 2);
                lua_rawset(L, -3);
            }
        }

        /// <summary>
        /// The metatable for objects of a runtime type: that of the nearest registered type in its base chain,
        /// else the opaque metatable (identity, text and collection only).
        /// </summary>
        internal int MetatableFor(Type t, out bool registered)
        {
            for (Type b = t; b != null; b = b.BaseType)
            {
                if (_registered.Contains(b) && !b.IsEnum)
                {
                    EnsureBound(b);
                    registered = true;
                    return _metaRefs[b];
                }
            }
            registered = false;
            if (_opaqueMeta == 0)
            {
                IntPtr L = this.L;
                int top = lua_gettop(L);
                lua_rawgeti(L, LUA_REGISTRYINDEX, _makeOpaque);
                lua_createtable(L, 0, 4);
                if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new LuaException(ToStringRaw(L, -1), null, null);
                _opaqueMeta = luaL_ref(L, LUA_REGISTRYINDEX);
                lua_settop(L, top);
            }
            return _opaqueMeta;
        }
    }
}
