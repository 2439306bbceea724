// The bridge's logger: every host and script log line goes to Engine.Debug at info, warning or error
// severity. The host owns the line prefix (Prefix, e.g. time and frame count) and the threshold (Enabled);
// the bridge's own reports (missing functions, script errors in events and coroutines) pass through here too.
using System;

namespace Engine
{
    public static class LuaLog
    {
        /// <summary>Produces the text put before every line; empty by default.</summary>
        public static Func<string> Prefix { get; set; } = () => "";

        /// <summary>Decides whether a line of a severity is written; everything by default.</summary>
        public static Func<LogType, bool> Enabled { get; set; } = _ => true;

        /// <summary>The bridge's own reports, subject to Enabled.</summary>
        public static void Info(string text) => Report(LogType.Log, text);
        public static void Warning(string text) => Report(LogType.Warning, text);
        public static void Error(string text) => Report(LogType.Error, text);

        static void Report(LogType type, string text)
        {
            bool on;
            try { on = Enabled?.Invoke(type) ?? true; } catch (Exception) { on = true; }
            if (on) Write(type, text);
        }

        /// <summary>Writes one prefixed line whatever Enabled says (the host's log calls gate themselves).</summary>
        public static void Write(LogType type, string text)
        {
            try
            {
                string line = (Prefix?.Invoke() ?? "") + text;
                switch (type)
                {
                    case LogType.Warning: Debug.LogWarning(line); break;
                    case LogType.Error: case LogType.Exception: case LogType.Assert: Debug.LogError(line); break;
                    default: Debug.Log(line); break;
                }
            }
            catch (Exception) { /* logging never fails */ }
        }
    }
}
