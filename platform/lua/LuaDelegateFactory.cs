// Turns a Lua function into a typed delegate (Action, Func<...>, custom delegate types). The delegate's body
// is compiled once per delegate type; each delegate remembers its LuaFunction so that pushing it back to Lua
// gives the original function (identity), and disposing the LuaFunction makes the delegate fail cleanly.
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine
{
    public static class LuaDelegateFactory
    {
        static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_makers = new();
        static readonly ConditionalWeakTable<Delegate, LuaFunction> s_sources = new();

        /// <summary>A delegate of the given type calling the function; null for a null function.</summary>
        public static Delegate Create(Type delegateType, LuaFunction fn)
        {
            if (fn == null) return null;
            if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
                throw new ArgumentException($"{delegateType} is not a concrete delegate type");
            Delegate d = s_makers.GetOrAdd(delegateType, Build)(fn);
            s_sources.AddOrUpdate(d, fn);
            return d;
        }

        /// <summary>The Lua function a delegate was made from, or null.</summary>
        public static LuaFunction SourceOf(Delegate d) => d != null && s_sources.TryGetValue(d, out var fn) ? fn : null;

        static Func<LuaFunction, Delegate> Build(Type delegateType)
        {
            MethodInfo invoke = delegateType.GetMethod("Invoke");
            var ps = invoke.GetParameters();
            if (ps.Any(p => p.ParameterType.IsByRef))
                throw new NotSupportedException($"delegate type {delegateType} has ref/out parameters");
            var fnParam = Expression.Parameter(typeof(LuaFunction), "fn");
            var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            Expression array = args.Length == 0
                ? Expression.Constant(Array.Empty<object>())
                : Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
            Expression body;
            if (invoke.ReturnType == typeof(void))
                body = Expression.Call(typeof(LuaDelegateFactory).GetMethod(nameof(CallVoid), BindingFlags.NonPublic | BindingFlags.Static), fnParam, array);
            else
                body = Expression.Call(typeof(LuaDelegateFactory).GetMethod(nameof(CallResult), BindingFlags.NonPublic | BindingFlags.Static)
                    .MakeGenericMethod(invoke.ReturnType), fnParam, array);
            var inner = Expression.Lambda(delegateType, body, args);
            return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fnParam).Compile();
        }

        static void CallVoid(LuaFunction fn, object[] args) => fn.Call(args);

        static T CallResult<T>(LuaFunction fn, object[] args)
        {
            object[] r = fn.Call(args);
            object v = r == null || r.Length == 0 ? null : r[0];
            if (v == null) return default;
            if (v is T t) return t;
            Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (target.IsEnum) return (T)Enum.ToObject(target, Convert.ToInt64(v));
            if (v is IConvertible && typeof(IConvertible).IsAssignableFrom(target)) return (T)Convert.ChangeType(v, target);
            throw new InvalidCastException($"a Lua callback returned {v.GetType().Name} where {typeof(T).Name} was expected");
        }
    }
}
