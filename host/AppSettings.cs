// Named text settings that the program hands to scripts at start-up (addresses of local services, switches
// of the desktop build). Scripts read them with Vellumark.AppSettings.Get(name); a missing one gives null.
using System.Collections.Concurrent;

namespace Vellumark
{
    public static class AppSettings
    {
        static readonly ConcurrentDictionary<string, string> s_values = new();

        public static string Get(string name) => name != null && s_values.TryGetValue(name, out var v) ? v : null;

        public static void Set(string name, string value)
        {
            if (name == null) return;
            if (value == null) s_values.TryRemove(name, out _); else s_values[name] = value;
        }
    }
}
