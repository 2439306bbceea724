// Direct native entries for the common instance members: a method with fixed Lua arguments, a field or a
// property, on a reference type. Each such member gets its own [UnmanagedCallersOnly] function, emitted into
// a dynamic assembly when its type is bound, so that a call skips the shared entry's upvalue read, stub table
// and delegate. An entry is two emitted methods:
//
//   Entry_k(L)              [UnmanagedCallersOnly]: LuaEntry.EnterInstance (inlined), then
//                           try { Core_k(state, L, self) } catch { LuaEntry.Fail }, then LuaEntry.Leave
//   Core_k(state, L, self)  the member's body: self cast, arguments read, the call, the result pushed
//
// Only EnterInstance's few reads and Leave's store run outside the guard: the core is called inside the
// entry's try, so anything the core throws (its own compilation included) becomes the usual error marker. A call whose self is not one of the machine's objects goes through the shared entry,
// which reports it exactly as before. Where code cannot be emitted, every member keeps the shared entry
// (logged once).
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine
{
    internal static class LuaDirectEntries
    {
        /// <summary>What an entry does with its member.</summary>
        internal enum Kind { Call, Get, Set }

        /// <summary>One member asking for a direct entry; Entry is filled in by Emit (zero when refused).</summary>
        internal sealed class Request
        {
            public MemberInfo Member;
            public Kind Kind;
            public IntPtr Entry;
            /// <summary>The emitted type holding the entry, and the entry's number in it (for compiling it ahead).</summary>
            public Type Emitted;
            public int Number;
        }

        /// <summary>
        /// Compiles an emitted entry and its core now (a worker does it ahead of the scripts): otherwise the
        /// first call from a script compiles both on the main thread. Entries that are not there are skipped.
        /// </summary>
        public static void Prepare(Request r)
        {
            if (r?.Emitted == null || r.Entry == IntPtr.Zero) return;
            foreach (string name in new[] { "Core" + r.Number, "Entry" + r.Number })
                if (r.Emitted.GetMethod(name, BindingFlags.Public | BindingFlags.Static) is { } m)
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }

        static readonly object s_lock = new();
        static readonly Dictionary<Assembly, ModuleBuilder> s_modules = new();
        static int s_types, s_assemblies;
        static bool s_off;

        /// <summary>Emits the entries of one bound type at once; members that cannot have one keep Entry zero.</summary>
        public static void Emit(Type owner, List<Request> requests)
        {
            if (requests.Count == 0) return;
            lock (s_lock)
            {
                if (s_off) return;
                try
                {
                    if (!RuntimeFeature.IsDynamicCodeSupported) throw new PlatformNotSupportedException("no dynamic code");
                    ModuleBuilder module = ModuleFor(owner.Assembly);
                    TypeBuilder tb = module.DefineType("Entries" + s_types++ + "_" + owner.Name,
                        TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
                    var names = new List<(Request, string)>();
                    for (int k = 0; k < requests.Count; k++)
                    {
                        Request r = requests[k];
                        if (!Reachable(r.Member, owner.Assembly)) continue;
                        string entry = "Entry" + k;
                        MethodBuilder core;
                        try { core = EmitCore(tb, "Core" + k, owner, r); }
                        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
                        {
                            continue;   // a body left half-written is never reached: the member keeps the shared entry
                        }
                        EmitEntry(tb, entry, core);
                        r.Number = k;
                        names.Add((r, entry));
                    }
                    Type done = tb.CreateType();
                    foreach (var (r, entry) in names)
                    {
                        r.Entry = done.GetMethod(entry, BindingFlags.Public | BindingFlags.Static).MethodHandle.GetFunctionPointer();
                        r.Emitted = done;
                    }
                }
                catch (Exception e)
                {
                    // every member keeps the shared entry; only the speed of the calls differs
                    s_off = true;
                    foreach (Request r in requests) r.Entry = IntPtr.Zero;
                    LuaLog.Warning($"script binding: direct member entries unavailable, members use the shared entry ({e.GetType().Name}: {e.Message})");
                }
            }
        }

        /// <summary>
        /// Lets go of the builders of the entries emitted so far. A module builder keeps every type it defined with
        /// each method's IL, signature and fixups long after the type was created (several hundred bytes an entry);
        /// the created types and their code stay with the runtime. Types bound later go to a new dynamic assembly.
        /// Called when a batch of types has been bound (LuaState.PrepareTypes).
        /// </summary>
        public static void ReleaseBuilders()
        {
            lock (s_lock) s_modules.Clear();
        }

        // One dynamic assembly per assembly of bound types (until ReleaseBuilders), allowed to reach that assembly's and the engine's
        // non-public members (bound types are often internal; the readers and pushers are).
        static ModuleBuilder ModuleFor(Assembly target)
        {
            if (s_modules.TryGetValue(target, out var mb)) return mb;
            var ignore = typeof(IgnoresAccessChecksToAttribute).GetConstructor(new[] { typeof(string) });
            var attrs = new List<CustomAttributeBuilder> { new(ignore, new object[] { typeof(LuaDirectEntries).Assembly.GetName().Name }) };
            if (target != typeof(LuaDirectEntries).Assembly)
                attrs.Add(new(ignore, new object[] { target.GetName().Name }));
            var ab = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Engine.LuaEntries." + s_assemblies++),
                AssemblyBuilderAccess.Run, attrs);
            mb = ab.DefineDynamicModule("entries");
            s_modules[target] = mb;
            return mb;
        }

        // Every type the body names must be public or live in an assembly whose checks this one skips.
        static bool Reachable(MemberInfo m, Assembly own)
        {
            bool Ok(Type t)
            {
                while (t.HasElementType) t = t.GetElementType();
                if (t.IsGenericType)
                    foreach (Type a in t.GetGenericArguments()) if (!Ok(a)) return false;
                return t.IsVisible || t.Assembly == own || t.Assembly == typeof(LuaDirectEntries).Assembly;
            }
            if (!Ok(m.DeclaringType)) return false;
            switch (m)
            {
                case MethodInfo mi:
                    if (!Ok(mi.ReturnType)) return false;
                    foreach (var p in mi.GetParameters()) if (!Ok(p.ParameterType)) return false;
                    return mi.IsPublic || mi.DeclaringType.Assembly == own;
                case PropertyInfo pi: return Ok(pi.PropertyType);
                case FieldInfo fi: return Ok(fi.FieldType);
            }
            return false;
        }

        static void EmitEntry(TypeBuilder tb, string name, MethodBuilder core)
        {
            var mb = tb.DefineMethod(name, MethodAttributes.Public | MethodAttributes.Static, typeof(int), new[] { typeof(IntPtr) });
            mb.SetCustomAttribute(new CustomAttributeBuilder(
                typeof(UnmanagedCallersOnlyAttribute).GetConstructor(Type.EmptyTypes), Array.Empty<object>(),
                new[] { typeof(UnmanagedCallersOnlyAttribute).GetField(nameof(UnmanagedCallersOnlyAttribute.CallConvs)) },
                new object[] { new[] { typeof(CallConvCdecl) } }));
            var il = mb.GetILGenerator();
            LocalBuilder state = il.DeclareLocal(typeof(LuaState)), self = il.DeclareLocal(typeof(object)),
                outer = il.DeclareLocal(typeof(IntPtr)), n = il.DeclareLocal(typeof(int)), e = il.DeclareLocal(typeof(Exception));
            // if (!EnterInstance(L, out state, out self, out outer)) return Shared(L);
            Label entered = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldloca, state);
            il.Emit(OpCodes.Ldloca, self);
            il.Emit(OpCodes.Ldloca, outer);
            il.Emit(OpCodes.Call, typeof(LuaEntry).GetMethod(nameof(LuaEntry.EnterInstance)));
            il.Emit(OpCodes.Brtrue, entered);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, typeof(LuaEntry).GetMethod(nameof(LuaEntry.Shared)));
            il.Emit(OpCodes.Ret);
            il.MarkLabel(entered);
            // try { n = Core(state, L, self); } catch (Exception e) { n = Fail(state, L, e); }
            il.BeginExceptionBlock();
            il.Emit(OpCodes.Ldloc, state);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldloc, self);
            il.Emit(OpCodes.Call, core);
            il.Emit(OpCodes.Stloc, n);
            il.BeginCatchBlock(typeof(Exception));
            il.Emit(OpCodes.Stloc, e);
            il.Emit(OpCodes.Ldloc, state);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldloc, e);
            il.Emit(OpCodes.Call, typeof(LuaEntry).GetMethod(nameof(LuaEntry.Fail)));
            il.Emit(OpCodes.Stloc, n);
            il.EndExceptionBlock();
            // Leave(state, outer); return n;
            il.Emit(OpCodes.Ldloc, state);
            il.Emit(OpCodes.Ldloc, outer);
            il.Emit(OpCodes.Call, typeof(LuaEntry).GetMethod(nameof(LuaEntry.Leave)));
            il.Emit(OpCodes.Ldloc, n);
            il.Emit(OpCodes.Ret);
        }

        // The member's body (reference-type owners only: a struct's stubs write the changed copy back).
        static MethodBuilder EmitCore(TypeBuilder tb, string name, Type owner, Request r)
        {
            Type[] sig = { typeof(LuaState), typeof(IntPtr), typeof(object) };
            var mb = tb.DefineMethod(name, MethodAttributes.Public | MethodAttributes.Static, typeof(int), sig);
            // never inlined into its entry: the JIT does not inline native calls inside a try region, so the
            // body's API calls would each go through a marshalling stub
            mb.SetImplementationFlags(MethodImplAttributes.NoInlining);
            var il = mb.GetILGenerator();
            const int first = 2;   // stack index of the first argument after self
            // self: the object as the owner type, or the error a stub would raise
            Label have = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Isinst, owner);
            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Brtrue, have);
            il.Emit(OpCodes.Pop);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldtoken, owner);
            il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle)));
            il.Emit(OpCodes.Call, typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.BadSelf)));
            il.Emit(OpCodes.Throw);
            il.MarkLabel(have);
            Type result = typeof(void);
            switch (r.Kind)
            {
                case Kind.Call:
                    {
                        var m = (MethodInfo)r.Member;
                        var ps = m.GetParameters();
                        for (int i = 0; i < ps.Length; i++) EmitRead(il, ps[i].ParameterType, first + i);
                        il.Emit(OpCodes.Callvirt, m);
                        result = m.ReturnType;
                        break;
                    }
                case Kind.Get:
                    if (r.Member is PropertyInfo gp) { il.Emit(OpCodes.Callvirt, gp.GetGetMethod()); result = gp.PropertyType; }
                    else { var gf = (FieldInfo)r.Member; il.Emit(OpCodes.Ldfld, gf); result = gf.FieldType; }
                    break;
                case Kind.Set:
                    if (r.Member is PropertyInfo sp) { EmitRead(il, sp.PropertyType, first); il.Emit(OpCodes.Callvirt, sp.GetSetMethod()); }
                    else { var sf = (FieldInfo)r.Member; EmitRead(il, sf.FieldType, first); il.Emit(OpCodes.Stfld, sf); }
                    break;
            }
            if (result == typeof(void))
            {
                il.Emit(OpCodes.Ldc_I4_0);
                il.Emit(OpCodes.Ret);
                return mb;
            }
            LocalBuilder value = il.DeclareLocal(result);
            il.Emit(OpCodes.Stloc, value);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldloc, value);
            EmitPush(il, result);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Ret);
            return mb;
        }

        // (state, L, idx) -> value of t, through the same readers as the compiled stubs
        static void EmitRead(ILGenerator il, Type t, int idx)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, idx);
            il.Emit(OpCodes.Call, LuaMarshal.ReaderFor(t));
        }

        // (state, L, value) on the stack -> pushed, with the same pushers and conversions as the compiled stubs
        static void EmitPush(ILGenerator il, Type t)
        {
            MethodInfo pusher = LuaMarshal.PusherFor(t, out Type argument);
            Type num = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
            if (argument == typeof(double) && num != typeof(double))
            {
                if (LuaMarshal.IsUnsigned(num)) il.Emit(OpCodes.Conv_R_Un);
                il.Emit(OpCodes.Conv_R8);
            }
            else if (argument == typeof(object) && t.IsValueType) il.Emit(OpCodes.Box, t);
            il.Emit(OpCodes.Call, pusher);
        }
    }
}

namespace System.Runtime.CompilerServices
{
    /// <summary>Read by the runtime on a dynamic assembly: lets its code reach the named assembly's non-public members.</summary>
    [AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
    internal sealed class IgnoresAccessChecksToAttribute : Attribute
    {
        public IgnoresAccessChecksToAttribute(string assemblyName) { AssemblyName = assemblyName; }
        public string AssemblyName { get; }
    }
}
