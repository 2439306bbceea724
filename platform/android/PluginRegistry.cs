// The plug-in classes this process can reach by name. The desktop plug-in installs its classes here under
// the application identifier's names the first time any class is looked up; tests may add classes and watch
// every call through Recorder.
using System;
using System.Collections.Generic;

namespace Engine
{
    public static class PluginRegistry
    {
        static readonly Dictionary<string, PluginClass> s_classes = new(StringComparer.Ordinal);
        static bool s_desktopInstalled;

        /// <summary>Sees every call: class name, method name and arguments (null by default).</summary>
        public static Action<string, string, object[]> Recorder;

        public static void Add(PluginClass cls) { lock (s_classes) s_classes[cls.Name] = cls; }

        public static bool Has(string className) { lock (s_classes) { EnsureDesktop(); return className != null && s_classes.ContainsKey(className); } }

        internal static PluginClass Find(string className)
        {
            lock (s_classes)
            {
                EnsureDesktop();
                if (className != null && s_classes.TryGetValue(className, out var c)) return c;
            }
            throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
        }

        internal static void Record(string cls, string method, object[] args) => Recorder?.Invoke(cls, method, args);

        static void EnsureDesktop()
        {
            if (s_desktopInstalled) return;
            s_desktopInstalled = true;
            DesktopPlugin.Install(Application.identifier);
        }
    }
}
