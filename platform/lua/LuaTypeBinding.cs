// The script-visible shape of one host type, built once per process by reflection and compiled to stubs
// (expression trees -> LuaCallStub delegates registered in LuaEntry). No reflection happens per call.
//
// What a type shows: public static and instance methods (inherited ones too; overloads resolved by argument
// count and Lua types, omitted trailing defaults, params arrays), public fields and properties (read-only when
// there is no public setter or the field is readonly/const), constructors as New(...), enum names as numbers.
// Methods with ref/out/pointer parameters and generic method definitions are left out. A method marked
// [ScriptName] is published under that name instead of its own. `Equals(other)` treats
// a destroyed Engine.Object as equal to nil.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Linq.Expressions;
using System.Reflection;
using System.Threading;
using static Engine.LuaNative;

namespace Engine
{
    /// <summary>
    /// One script-visible member: its stub and its call shape for the Lua wrapper, arity * 2 + result count
    /// when the Lua arguments are fixed (no overloads, defaults or params), else -1; and its direct native
    /// entry, when it has one (null or a zero Entry: it goes through the shared one).
    /// </summary>
    internal readonly record struct LuaMember(string Name, int Stub, int Shape, LuaDirectEntries.Request Direct = null);

    internal sealed class LuaTypeBinding
    {
        const int MaxFixedArity = 6;

        static int ShapeOf(int arity, int results) => arity <= MaxFixedArity ? arity * 2 + results : -1;

        public readonly Type Type;
        public readonly string Name;
        public readonly List<LuaMember> Statics = new();
        public readonly List<LuaMember> Methods = new();
        public readonly List<LuaMember> Getters = new();
        public readonly List<LuaMember> Setters = new();
        public readonly List<LuaMember> StaticGetters = new();
        public readonly List<LuaMember> StaticSetters = new();
        public readonly List<KeyValuePair<string, double>> EnumValues = new();

        // One entry per type, built once by whichever thread asks first; a thread asking for a type another
        // thread is building waits for that one type only (a worker can build bindings ahead of the scripts).
        static readonly Dictionary<Type, Lazy<LuaTypeBinding>> s_cache = new();
        static readonly object s_lock = new();

        static readonly List<Type> s_order = new();

        /// <summary>The types bound so far in this process, in the order they were first asked for.</summary>
        public static Type[] BoundSoFar() { lock (s_lock) return s_order.ToArray(); }

        public static LuaTypeBinding Get(Type t)
        {
            Lazy<LuaTypeBinding> entry;
            lock (s_lock)
            {
                if (!s_cache.TryGetValue(t, out entry))
                {
                    s_cache[t] = entry = new Lazy<LuaTypeBinding>(() => new LuaTypeBinding(t), LazyThreadSafetyMode.ExecutionAndPublication);
                    s_order.Add(t);
                }
            }
            try { return entry.Value; }
            catch
            {
                lock (s_lock) { s_cache.Remove(t); s_order.Remove(t); }   // the next caller tries again and sees the failure itself
                throw;
            }
        }

        /// <summary>The name scripts see: the C# name without generic arity.</summary>
        public static string LuaName(Type t)
        {
            string n = t.Name;
            int tick = n.IndexOf('`');
            return tick < 0 ? n : n.Substring(0, tick);
        }

        LuaTypeBinding(Type t)
        {
            Type = t;
            Name = t.FullName?.Replace('+', '.') ?? t.Name;
            if (t.IsEnum)
            {
                foreach (string name in Enum.GetNames(t))
                    EnumValues.Add(new(name, Convert.ToDouble(Enum.Parse(t, name))));
                return;
            }
            BindMethods(t, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, Statics, false);
            if (!(t.IsAbstract && t.IsSealed))
                BindMethods(t, BindingFlags.Public | BindingFlags.Instance, Methods, true);
            BindConstructors(t);
            BindMembers(t, true);
            BindMembers(t, false);
            LuaDirectEntries.Emit(t, _direct);
            _direct = null;
        }

        List<LuaDirectEntries.Request> _direct = new();

        // While a worker prepares stubs, a member that cannot compile is left as it was: the script that uses
        // it gets the usual warning and error then, and nothing is reported for members nobody calls.
        [ThreadStatic] static bool t_preparing;

        List<LuaMember>[] MemberLists => new[] { Statics, Methods, Getters, Setters, StaticGetters, StaticSetters };

        /// <summary>
        /// Compiles the lazy stubs of the type's members now (a worker does it ahead of the scripts): every one, or
        /// only those <paramref name="only"/> names (as <see cref="CompiledStubs"/> gives them; others are skipped).
        /// </summary>
        public void PrepareStubs(ICollection<string> only = null)
        {
            t_preparing = true;
            try
            {
                var lists = MemberLists;
                for (int i = 0; i < lists.Length; i++)
                    foreach (var m in lists[i])
                    {
                        if (only != null && !only.Contains(StubKey(i, m.Name))) continue;
                        try
                        {
                            if (m.Direct != null && m.Direct.Entry != IntPtr.Zero) LuaDirectEntries.Prepare(m.Direct);   // called through its own entry
                            else LuaEntry.Prepare(m.Stub);
                        }
                        catch (Exception) { }
                    }
            }
            finally { t_preparing = false; }
        }

        /// <summary>The members whose lazy stubs have been compiled so far, named as PrepareStubs takes them ("2:x": getter x).</summary>
        public string[] CompiledStubs()
        {
            var names = new List<string>();
            var lists = MemberLists;
            for (int i = 0; i < lists.Length; i++)
                foreach (var m in lists[i])
                    if (LuaEntry.IsBuilt(m.Stub)) names.Add(StubKey(i, m.Name));
            return names.ToArray();
        }

        // A member by its list (Statics, Methods, Getters, Setters, StaticGetters, StaticSetters) and name.
        static string StubKey(int list, string name) => list.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + name;

        /// <summary>
        /// Asks for a direct entry for an instance member (given when the type is emitted; see LuaDirectEntries).
        /// Static members keep the shared entry (without a self to find the machine by, a direct entry measured
        /// no faster), and so do members of structs (the stubs write the changed copy back) and constants.
        /// </summary>
        LuaDirectEntries.Request Direct(MemberInfo m, LuaDirectEntries.Kind kind, bool isStatic = false)
        {
            if (isStatic || Type.IsValueType || (m is FieldInfo f && f.IsLiteral)) return null;
            var r = new LuaDirectEntries.Request { Member = m, Kind = kind };
            _direct.Add(r);
            return r;
        }

        // ------------------------------------------------------------------ methods

        static bool Bindable(MethodBase m)
        {
            if ((m is MethodInfo && m.IsSpecialName) || (m is MethodInfo mi && (mi.IsGenericMethodDefinition || mi.ReturnType.IsByRef || mi.ReturnType.IsPointer)))
                return false;
            foreach (var p in m.GetParameters())
            {
                // out parameters become extra results after the return value; ref parameters stay unbound.
                if (p.ParameterType.IsByRef && p.IsOut && !p.ParameterType.GetElementType().IsByRefLike && !p.ParameterType.GetElementType().IsPointer) continue;
                if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike) return false;
            }
            if (m is MethodInfo r && r.ReturnType.IsByRefLike) return false;
            return true;
        }

        void BindMethods(Type t, BindingFlags flags, List<LuaMember> into, bool instance)
        {
            var groups = new Dictionary<string, List<MethodInfo>>();
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                if (!Bindable(m)) continue;
                if (m.DeclaringType == typeof(object) && m.Name != "ToString" && m.Name != "Equals") continue;
                if (m.Name == "Equals" && (m.IsStatic || m.GetParameters().Length != 1)) continue;
                string scriptName = ScriptName(m);
                if (!groups.TryGetValue(scriptName, out var list)) groups[scriptName] = list = new List<MethodInfo>();
                // a method hidden or overridden in a derived type appears once: keep the most derived
                if (list.Any(o => SameSignature(o, m))) continue;
                list.Add(m);
            }
            foreach (var (name, list) in groups)
            {
                if (instance && name == "Equals")
                {
                    into.Add(new(name, LuaEntry.AddStub(EqualsStub), ShapeOf(2, 1)));
                    continue;
                }
                var cands = list.Select(m => TryCandidate(m, t, instance)).Where(c => c != null).ToList();
                if (cands.Count == 0) continue;
                // an instance method with one overload, fixed arguments and no out parameters: the common call,
                // given a direct entry
                LuaDirectEntries.Request direct = instance && list.Count == 1 && cands.Count == 1 && cands[0].Shape >= 0 && cands[0].Types.Length == list[0].GetParameters().Length
                    ? Direct(list[0], LuaDirectEntries.Kind.Call) : null;
                into.Add(new(name, AddGroup(LuaName(t) + "." + name, cands, instance ? 2 : 1),
                    cands.Count == 1 ? cands[0].Shape : -1, direct));
            }
        }

        /// <summary>The name scripts call a method by: its own, or the one its [ScriptName] gives.</summary>
        static string ScriptName(MethodInfo m) =>
            m.GetCustomAttribute<ScriptNameAttribute>(inherit: true)?.Name ?? m.Name;

        static bool SameSignature(MethodInfo a, MethodInfo b)
        {
            var pa = a.GetParameters(); var pb = b.GetParameters();
            if (pa.Length != pb.Length) return false;
            for (int i = 0; i < pa.Length; i++) if (pa[i].ParameterType != pb[i].ParameterType) return false;
            return true;
        }

        static int EqualsStub(LuaState s, IntPtr L)
        {
            object a = s.ObjectAt(L, 1);
            object b = s.ObjectAt(L, 2);
            lua_pushboolean(L, LuaHostEntries.SameObject(a, b) ? 1 : 0);
            return 1;
        }

        void BindConstructors(Type t)
        {
            if (t.IsAbstract || typeof(Delegate).IsAssignableFrom(t)) return;
            var cands = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(Bindable).Select(c => TryCandidate(c, t, false)).Where(c => c != null).ToList();
            if (t.IsValueType && !cands.Any(c => c.Types.Length == 0)) cands.Insert(0, Candidate.DefaultOf(t));
            if (cands.Count == 0) return;
            Statics.Add(new("New", AddGroup(LuaName(t) + ".New", cands, 1), cands.Count == 1 ? cands[0].Shape : -1));
        }

        static readonly Dictionary<Type, int> s_invokers = new();

        /// <summary>The stub that calls a host delegate of this type (self = the delegate, then its arguments).</summary>
        internal static int InvokerFor(Type delegateType)
        {
            lock (s_lock)
            {
                if (s_invokers.TryGetValue(delegateType, out int id)) return id;
                var c = new Candidate(delegateType.GetMethod("Invoke"), delegateType, true);
                id = LuaEntry.AddLazyStub(() => c.Stub);
                s_invokers[delegateType] = id;
                return id;
            }
        }

        Candidate TryCandidate(MethodBase m, Type t, bool instance)
        {
            try { return new Candidate(m, t, instance); }
            catch (Exception e)
            {
                LuaLog.Warning($"script binding: {Name}.{m.Name} left out ({e.GetType().Name}: {e.Message})");
                return null;
            }
        }

        static int AddGroup(string name, List<Candidate> cands, int first)
        {
            if (cands.Count == 1)
            {
                Candidate only = cands[0];
                return LuaEntry.AddLazyStub(() => only.Stub);
            }
            return LuaEntry.AddStub(Dispatch(name, cands, first));
        }

        static LuaCallStub Dispatch(string name, List<Candidate> cands, int first)
        {
            cands.Sort((a, b) => a.Types.Length.CompareTo(b.Types.Length));
            var set = new OverloadSet(name, cands.ToArray(), first);
            return set.Invoke;
        }

        /// <summary>Picks the overload that fits the call's argument count and Lua value types best.</summary>
        sealed class OverloadSet
        {
            readonly string _name;
            readonly Candidate[] _cands;
            readonly int _first;

            public OverloadSet(string name, Candidate[] cands, int first) { _name = name; _cands = cands; _first = first; }

            public int Invoke(LuaState s, IntPtr L)
            {
                int argc = lua_gettop(L) - (_first - 1);
                Candidate best = null;
                int bestScore = -1;
                foreach (var c in _cands)
                {
                    if (argc < c.Required || (!c.HasParams && argc > c.Types.Length)) continue;
                    int score = 0;
                    bool ok = true;
                    int fixedCount = c.HasParams ? c.Types.Length - 1 : c.Types.Length;
                    for (int i = 0; i < argc && ok; i++)
                    {
                        Type pt = i < fixedCount ? c.Types[i] : c.ParamsElement;
                        int sc = s.Score(L, _first + i, pt);
                        if (sc == 0) ok = false;
                        score += sc;
                    }
                    if (!ok) continue;
                    score = score * 4 + (argc == c.Types.Length ? 2 : 0) - (c.HasParams ? 1 : 0);
                    if (score > bestScore) { best = c; bestScore = score; }
                }
                if (best == null)
                {
                    var got = new List<string>();
                    for (int i = 0; i < argc; i++) got.Add(LuaState.TypeName(L, _first + i));
                    throw new LuaArgumentException($"no overload of {_name} takes ({string.Join(", ", got)})");
                }
                return best.Stub(s, L);
            }
        }

        /// <summary>One callable (method or constructor) compiled to a stub reading its arguments from the stack.</summary>
        sealed class Candidate
        {
            public Type[] Types;
            public int Required;
            public bool HasParams;
            public Type ParamsElement;
            LuaCallStub _stub;
            Func<LuaCallStub> _build;
            public int Shape = -1;

            /// <summary>The compiled call, built on first use (a member that cannot compile raises a clear error).</summary>
            public LuaCallStub Stub
            {
                get
                {
                    var done = Volatile.Read(ref _stub);
                    if (done != null) return done;
                    // A worker preparing stubs and a script calling the member may ask at once: one compiles.
                    lock (this) return StubLocked();
                }
            }

            LuaCallStub StubLocked()
            {
                if (_stub != null) return _stub;
                try { _stub = _build(); }
                catch (Exception e) when (!t_preparing)
                {
                    string why = $"{_name} cannot be used from scripts ({e.GetType().Name}: {e.Message})";
                    LuaLog.Warning("script binding: " + why);
                    _stub = (s, L) => throw new LuaArgumentException(why);
                }
                _build = null;
                return _stub;
            }

            string _name;

            Candidate() { }

            // Compiled on first use like every other stub: binding a struct type must not pay for a compile.
            public static Candidate DefaultOf(Type t)
            {
                LuaCallStub Build()
                {
                    var s = Expression.Parameter(typeof(LuaState), "s");
                    var L = Expression.Parameter(typeof(IntPtr), "L");
                    var body = Expression.Block(
                        Push(s, L, Expression.Convert(Expression.Default(t), typeof(object))),
                        Expression.Constant(1));
                    return Expression.Lambda<LuaCallStub>(body, s, L).Compile();
                }
                return new Candidate { Types = Type.EmptyTypes, Shape = ShapeOf(0, 1), _name = t.Name + ".New", _build = Build };
            }

            static bool IsOut(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut;

            public Candidate(MethodBase m, Type owner, bool instance)
            {
                ParameterInfo[] all = m.GetParameters();
                // Scripts pass only the parameters that are not out parameters; those come back as results.
                ParameterInfo[] ps = all.Where(p => !IsOut(p)).ToArray();
                int outs = all.Length - ps.Length;
                Types = ps.Select(p => p.ParameterType).ToArray();
                HasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute), false);
                if (HasParams) ParamsElement = Types[^1].GetElementType();
                Required = 0;
                for (int i = 0; i < ps.Length; i++)
                    if (!ps[i].HasDefaultValue && !(HasParams && i == ps.Length - 1)) Required = i + 1;
                _name = owner.Name + "." + (m is ConstructorInfo ? "New" : m.Name);
                bool fixedArgs = !HasParams && Required == ps.Length;
                int nresults = (m is MethodInfo mr && mr.ReturnType == typeof(void) ? 0 : 1) + outs;
                if (fixedArgs) Shape = ShapeOf(ps.Length + (instance ? 1 : 0), nresults);
                _build = () => Compile(m, owner, instance, all);
            }

            LuaCallStub Compile(MethodBase m, Type owner, bool instance, ParameterInfo[] ps)
            {

                var s = Expression.Parameter(typeof(LuaState), "s");
                var L = Expression.Parameter(typeof(IntPtr), "L");
                var top = Expression.Variable(typeof(int), "top");
                var vars = new List<ParameterExpression>();
                var body = new List<Expression>();
                bool needTop = HasParams || Required < Types.Length;
                if (needTop)
                {
                    vars.Add(top);
                    body.Add(Expression.Assign(top, Expression.Call(typeof(LuaNative).GetMethod(nameof(lua_gettop)), L)));
                }
                int first = instance ? 2 : 1;
                var args = new Expression[ps.Length];
                var outVars = new List<ParameterExpression>();
                int luaArg = 0;
                for (int i = 0; i < ps.Length; i++)
                {
                    if (IsOut(ps[i]))
                    {
                        var v = Expression.Variable(ps[i].ParameterType.GetElementType(), ps[i].Name);
                        vars.Add(v);
                        outVars.Add(v);
                        args[i] = v;
                        continue;
                    }
                    int idx = first + luaArg++;
                    if (HasParams && i == ps.Length - 1)
                    {
                        args[i] = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadRest)).MakeGenericMethod(ParamsElement),
                            s, L, Expression.Constant(idx), top);
                        continue;
                    }
                    Expression read = Read(ps[i].ParameterType, s, L, Expression.Constant(idx));
                    if (ps[i].HasDefaultValue)
                        read = Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(idx)),
                            read, Expression.Constant(DefaultOf(ps[i]), ps[i].ParameterType));
                    args[i] = read;
                }
                Expression call;
                ParameterExpression self = null;
                if (m is ConstructorInfo ci)
                    call = Expression.New(ci, args);
                else if (instance)
                {
                    self = Expression.Variable(owner, "self");
                    vars.Add(self);
                    body.Add(Expression.Assign(self, Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Self)).MakeGenericMethod(owner), s, L)));
                    Expression target = self;
                    var mi0 = (MethodInfo)m;
                    if (mi0.DeclaringType != owner && mi0.DeclaringType.IsAssignableFrom(owner) && !owner.IsValueType)
                        target = Expression.Convert(self, mi0.DeclaringType);
                    call = Expression.Call(target, mi0, args);
                }
                else
                    call = Expression.Call((MethodInfo)m, args);

                Type ret = call.Type;
                int nret = ret == typeof(void) ? 0 : 1;
                if (nret == 0) body.Add(call);
                else
                {
                    var r = Expression.Variable(ret, "r");
                    vars.Add(r);
                    body.Add(Expression.Assign(r, call));
                    if (self != null && owner.IsValueType) body.Add(ReplaceSelf(s, L, self));
                    body.Add(Push(s, L, r));
                }
                if (nret == 0 && self != null && owner.IsValueType) body.Add(ReplaceSelf(s, L, self));
                foreach (var v in outVars) body.Add(Push(s, L, v));
                nret += outVars.Count;
                body.Add(Expression.Constant(nret));
                return Expression.Lambda<LuaCallStub>(Expression.Block(vars, body), s, L).Compile();
            }

            static object DefaultOf(ParameterInfo p)
            {
                object v = p.DefaultValue;
                Type t = p.ParameterType;
                Type under = Nullable.GetUnderlyingType(t) ?? t;
                if (v == null || v == DBNull.Value || v is Missing) return t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;
                if (under.IsEnum) return Enum.ToObject(under, v);
                return v.GetType() == under ? v : Convert.ChangeType(v, under);
            }
        }

        static Expression ReplaceSelf(ParameterExpression s, ParameterExpression L, Expression self) =>
            Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReplaceSelf)), s, L, Expression.Convert(self, typeof(object)));

        // ------------------------------------------------------------------ readers and pushers as expressions

        internal static Expression Read(Type t, ParameterExpression s, ParameterExpression L, Expression idx) =>
            Expression.Call(LuaMarshal.ReaderFor(t), s, L, idx);

        internal static Expression Push(ParameterExpression s, ParameterExpression L, Expression value)
        {
            Type t = value.Type;
            MethodInfo pusher = LuaMarshal.PusherFor(t, out Type argument);
            Expression v = t.IsEnum ? Expression.Convert(value, Enum.GetUnderlyingType(t)) : value;
            if (v.Type != argument) v = Expression.Convert(v, argument);
            return Expression.Call(pusher, s, L, v);
        }

        // ------------------------------------------------------------------ fields and properties

        void BindMembers(Type t, bool isStatic)
        {
            var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            var getters = isStatic ? StaticGetters : Getters;
            var setters = isStatic ? StaticSetters : Setters;
            var seen = new HashSet<string>();
            foreach (PropertyInfo p in t.GetProperties(flags).OrderByDescending(p => Depth(p.DeclaringType)))
            {
                if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRef || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer) continue;
                if (!seen.Add(p.Name)) continue;
                if (p.GetGetMethod() != null) Add(getters, p.Name, () => Getter(t, p, isStatic), ShapeOf(isStatic ? 0 : 1, 1), Direct(p, LuaDirectEntries.Kind.Get, isStatic));
                if (p.GetSetMethod() != null) Add(setters, p.Name, () => Setter(t, p, p.PropertyType, isStatic), ShapeOf(isStatic ? 1 : 2, 0), Direct(p, LuaDirectEntries.Kind.Set, isStatic));
            }
            foreach (FieldInfo f in t.GetFields(flags).OrderByDescending(f => Depth(f.DeclaringType)))
            {
                if (f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                if (!seen.Add(f.Name)) continue;
                Add(getters, f.Name, () => Getter(t, f, isStatic), ShapeOf(isStatic ? 0 : 1, 1), Direct(f, LuaDirectEntries.Kind.Get, isStatic));
                if (!f.IsInitOnly && !f.IsLiteral) Add(setters, f.Name, () => Setter(t, f, f.FieldType, isStatic), ShapeOf(isStatic ? 1 : 2, 0), Direct(f, LuaDirectEntries.Kind.Set, isStatic));
            }
        }

        /// <summary>Compiles one member; a member that cannot be compiled is left out with a warning.</summary>
        void Add(List<LuaMember> into, string name, Func<LuaCallStub> compile, int shape, LuaDirectEntries.Request direct)
        {
            string member = Name + "." + name;
            into.Add(new(name, LuaEntry.AddLazyStub(() =>
            {
                try { return compile(); }
                catch (Exception e) when (!t_preparing)
                {
                    string why = $"{member} cannot be used from scripts ({e.GetType().Name}: {e.Message})";
                    LuaLog.Warning("script binding: " + why);
                    return (s, L) => throw new LuaArgumentException(why);
                }
            }), shape, direct));
        }

        static int Depth(Type t) { int d = 0; while (t != null) { d++; t = t.BaseType; } return d; }

        static Expression Access(Type owner, MemberInfo m, Expression target)
        {
            if (m is FieldInfo f && f.IsLiteral) return Expression.Constant(f.GetValue(null), f.FieldType);
            if (target != null && m.DeclaringType != owner && !owner.IsValueType) target = Expression.Convert(target, m.DeclaringType);
            return m is PropertyInfo p ? Expression.Property(target, p) : Expression.Field(target, (FieldInfo)m);
        }

        static LuaCallStub Getter(Type owner, MemberInfo m, bool isStatic)
        {
            var s = Expression.Parameter(typeof(LuaState), "s");
            var L = Expression.Parameter(typeof(IntPtr), "L");
            Expression target = isStatic ? null
                : Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Self)).MakeGenericMethod(owner), s, L);
            var body = Expression.Block(Push(s, L, Access(owner, m, target)), Expression.Constant(1));
            return Expression.Lambda<LuaCallStub>(body, s, L).Compile();
        }

        static LuaCallStub Setter(Type owner, MemberInfo m, Type valueType, bool isStatic)
        {
            var s = Expression.Parameter(typeof(LuaState), "s");
            var L = Expression.Parameter(typeof(IntPtr), "L");
            var vars = new List<ParameterExpression>();
            var body = new List<Expression>();
            Expression value = Read(valueType, s, L, Expression.Constant(isStatic ? 1 : 2));
            if (isStatic)
                body.Add(Expression.Assign(Access(owner, m, null), value));
            else
            {
                var self = Expression.Variable(owner, "self");
                vars.Add(self);
                body.Add(Expression.Assign(self, Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Self)).MakeGenericMethod(owner), s, L)));
                body.Add(Expression.Assign(Access(owner, m, self), value));
                if (owner.IsValueType) body.Add(ReplaceSelf(s, L, self));
            }
            body.Add(Expression.Constant(0));
            return Expression.Lambda<LuaCallStub>(Expression.Block(vars, body), s, L).Compile();
        }
    }
}
