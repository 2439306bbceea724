// The class bridge: a plug-in class reached by its full class name, with static and instance calls that
// return typed results — the way the framework talks to the phone plug-in. On the desktop the classes come
// from the plug-in registry (the desktop stand-in); an unknown class or method throws AndroidJavaException.
using System;

namespace Engine
{
    public class AndroidJavaException : Exception
    {
        public AndroidJavaException(string message) : base(message) { }
    }

    public class AndroidJavaObject : IDisposable
    {
        internal readonly PluginClass Class;
        internal readonly object Instance;

        internal AndroidJavaObject(PluginClass cls, object instance) { Class = cls; Instance = instance; }

        /// <summary>Creates an instance of the named class with constructor arguments.</summary>
        public AndroidJavaObject(string className, params object[] args)
        {
            Class = PluginRegistry.Find(className);
            Instance = Class.Construct(args ?? Array.Empty<object>());
        }

        public string ClassName => Class.Name;

        public void Call(string method, params object[] args) => Class.Invoke(Instance, method, args ?? Array.Empty<object>());
        public T Call<T>(string method, params object[] args) => Convert<T>(Class.Invoke(Instance, method, args ?? Array.Empty<object>()), method);

        public void Dispose() { }

        internal T Convert<T>(object result, string method)
        {
            if (result == null)
            {
                if (default(T) == null) return default;
                throw new AndroidJavaException($"{Class.Name}.{method} returned null where a {typeof(T).Name} was expected");
            }
            if (result is T t) return t;
            if (typeof(T) == typeof(AndroidJavaObject)) return (T)(object)new AndroidJavaObject(Class, result);
            try { return (T)System.Convert.ChangeType(result, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception) { throw new AndroidJavaException($"{Class.Name}.{method} returned {result.GetType().Name}, not {typeof(T).Name}"); }
        }
    }

    public sealed class AndroidJavaClass : AndroidJavaObject
    {
        public AndroidJavaClass(string className) : base(PluginRegistry.Find(className), null) { }

        public void CallStatic(string method, params object[] args) => Class.Invoke(null, method, args ?? Array.Empty<object>());
        public T CallStatic<T>(string method, params object[] args) => Convert<T>(Class.Invoke(null, method, args ?? Array.Empty<object>()), method);
        public T GetStatic<T>(string field) => Convert<T>(Class.GetStatic(field), field);
    }
}
