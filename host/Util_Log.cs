// The host's log calls and the one threshold they obey (AppManager.LogLevel: errors at 0 and above,
// warnings at 1, info at 2, debug at 3; negative silences the host). Each written line carries the prefix
// "HH:MM:SS.<ms>-<frame mod 999>: ".
using System;
using System.Globalization;
using Engine;

namespace Vellumark
{
    public static partial class Util
    {
        /// <summary>The clock the log prefix reads (tests fix it).</summary>
        internal static Func<DateTime> LogClock = () => DateTime.Now;

        public static void LogError(string text) { if (AppManager.LogLevel >= 0) WriteLog(LogType.Error, text); }
        public static void LogWarning(string text) { if (AppManager.LogLevel >= 1) WriteLog(LogType.Warning, text); }
        public static void Log(string text) { if (AppManager.LogLevel >= 2) WriteLog(LogType.Log, text); }
        public static void LogDebug(string text) { if (AppManager.LogLevel >= 3) WriteLog(LogType.Log, text); }

        /// <summary>"09:05:03.7-412: " for 9 h 5 min 3 s 7 ms in frame 1411.</summary>
        internal static string LogPrefix()
        {
            var t = LogClock();
            return t.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "." +
                   t.Millisecond.ToString(CultureInfo.InvariantCulture) + "-" +
                   (Time.frameCount % 999).ToString(CultureInfo.InvariantCulture) + ": ";
        }

        /// <summary>Writes one prefixed line to the engine log at the given severity, whatever the threshold.</summary>
        internal static void WriteLog(LogType type, string text)
        {
            if (!s_logHooked) HookBridgeLogger();
            LuaLog.Write(type, text);
        }

        static bool s_logHooked;

        /// <summary>
        /// Host and script lines share the script bridge's logger: it gets this prefix, and the threshold for
        /// the bridge's own reports (script errors in events, missing functions).
        /// </summary>
        internal static void HookBridgeLogger()
        {
            LuaLog.Prefix = LogPrefix;
            LuaLog.Enabled = type => AppManager.LogLevel >= (type == LogType.Warning ? 1 : type == LogType.Log ? 2 : 0);
            s_logHooked = true;
        }
    }
}
