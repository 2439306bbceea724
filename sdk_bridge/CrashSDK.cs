// Crash reports: every error or exception line of the engine log and every exception that no code caught
// become a report (name, reason, stack trace) handed to the plug-in's "postCatchedException". Registering
// twice subscribes once (every restart of the app registers again), and a report that itself fails or logs
// an error cannot re-enter the handler on the same thread.
using System;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Vellumark
{
    public static class CrashSDK
    {
        public static readonly AndroidJavaClass ajc = new(Util.identifier + ".CrashSDK");

        static readonly object s_lock = new();
        static bool s_registered;
        [ThreadStatic] static bool t_reporting;

        static readonly Regex s_exceptionLine = new(@"^(?<errorType>\S+):\s*(?<errorMessage>.*)", RegexOptions.Singleline);
        static readonly Regex s_unhandledLine = new(@"^Unhandled\s+Exception:\s*(?<exceptionName>\S+):\s*(?<exceptionDetail>.*)", RegexOptions.Singleline);

        public static bool Registered { get { lock (s_lock) return s_registered; } }

        public static void RegisterExceptionHandler()
        {
            try
            {
                lock (s_lock)
                {
                    if (s_registered) return;
                    s_registered = true;
                }
                Application.logMessageReceived += OnLogMessage;
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            }
            catch (Exception) { /* start-up goes on without reports */ }
        }

        public static void PostCatchedException(string name, string reason, string stackTrace) =>
            ajc.CallStatic("postCatchedException", name, reason, stackTrace);

        public static void SetUserId(string userId) => ajc.CallStatic("setUserId", userId);

        internal static void OnLogMessage(string message, string stackTrace, LogType type)
        {
            if (type != LogType.Error && type != LogType.Exception) return;
            Guarded(() =>
            {
                var (name, reason, stack) = ReportFromLog(type, message, stackTrace);
                PostCatchedException(name, reason, stack);
            });
        }

        internal static void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
        {
            Guarded(() =>
            {
                string name, reason, stack;
                try
                {
                    if (args?.ExceptionObject is not Exception e) return;
                    (name, reason, stack) = ReportFromException(e, null);
                }
                catch (Exception)
                {
                    // An exception object that faults while it is read (its message or frames) is dropped; only a
                    // development build says so, straight to the engine log.
                    if (Engine.Debug.isDebugBuild) Engine.Debug.LogError("CrashAgent: Failed to report uncaught exception");
                    return;
                }
                PostCatchedException(name, reason, stack);
            });
        }

        static void Guarded(Action report)
        {
            if (t_reporting) return;
            t_reporting = true;
            try { report(); }
            finally { t_reporting = false; }
        }

        /// <summary>Name, reason and stack of a report made from one log line.</summary>
        internal static (string name, string reason, string stack) ReportFromLog(LogType type, string message, string stackTrace)
        {
            string levelName = type == LogType.Exception ? "Exception" : "Error";
            string errorType = "", reason = "";
            string stack = stackTrace;
            if (string.IsNullOrEmpty(message)) return (Name(errorType, levelName), null, stack);
            try
            {
                if (type == LogType.Exception && message.Contains("Exception"))
                {
                    var m = s_exceptionLine.Match(message);
                    if (m.Success) { errorType = m.Groups["errorType"].Value.Trim(); reason = m.Groups["errorMessage"].Value.Trim(); }
                }
                else if (type == LogType.Error && message.StartsWith("Unhandled Exception:", StringComparison.Ordinal))
                {
                    var m = s_unhandledLine.Match(message);
                    if (m.Success)
                    {
                        errorType = m.Groups["exceptionName"].Value.Trim();
                        string detail = m.Groups["exceptionDetail"].Value.Trim();
                        int dot = errorType.LastIndexOf('.');
                        if (dot >= 1) errorType = errorType[(dot + 1)..];
                        int p = detail.IndexOf(" at ", StringComparison.Ordinal);
                        if (p >= 1)
                        {
                            reason = detail[..p];
                            string tail = detail[(p + 3)..].Replace(" at ", "\n").Replace("in <filename unknown>:0", "").Replace("[0x00000]", "").Trim();
                            stack = string.Format("{0}\n{1}", stack ?? "", tail);
                        }
                        else reason = detail;
                        if (errorType == "LuaScriptException" && detail.Contains(".lua") && detail.Contains("stack traceback:"))
                        {
                            int k = detail.IndexOf("stack traceback:", StringComparison.Ordinal);
                            if (k >= 1)
                            {
                                reason = detail[..k];
                                string rest = detail[(k + 16)..].Replace(" [", " \n[").Trim();
                                stack = string.Format("{0}\n{1}", stack ?? "", rest);
                            }
                        }
                    }
                }
            }
            catch (Exception) { /* a failed cut still reports, with the whole message as reason */ }
            return (Name(errorType, levelName), string.IsNullOrEmpty(reason) ? message : reason, stack);
        }

        static string Name(string errorType, string levelName) =>
            string.IsNullOrEmpty(errorType) ? string.Format("Kelbra{0}", levelName) : errorType;

        /// <summary>Name, reason and frame lines (innermost first) of a report made from an exception.</summary>
        internal static (string name, string reason, string stack) ReportFromException(Exception e, string extraMessage)
        {
            string reason = extraMessage == null ? e.Message : string.Format("{0}{1}***{2}", e.Message, Environment.NewLine, extraMessage);
            var sb = new StringBuilder();
            var trace = new StackTrace(e, true);
            foreach (var frame in trace.GetFrames())
            {
                var method = frame.GetMethod();
                if (method == null) continue;
                sb.AppendFormat("{0}.{1}", method.DeclaringType?.Name, method.Name);
                var ps = method.GetParameters();
                if (ps.Length == 0) sb.Append(" () ");
                else
                {
                    sb.Append(" (");
                    for (int i = 0; i < ps.Length; i++)
                    {
                        if (i > 0) sb.Append(", ");
                        sb.AppendFormat("{0} {1}", ps[i].ParameterType.Name, ps[i].Name);
                    }
                    sb.Append(") ");
                }
                string file = frame.GetFileName();
                if (!string.IsNullOrEmpty(file) && file.ToLowerInvariant() != "unknown")
                {
                    file = file.Replace('\\', '/');
                    string lower = file.ToLowerInvariant();
                    int i = lower.IndexOf("/assets/", StringComparison.Ordinal);
                    if (i < 0) i = lower.IndexOf("assets/", StringComparison.Ordinal);
                    if (i >= 1) file = file[i..];
                    sb.AppendFormat("(at {0}:{1})", file, frame.GetFileLineNumber());
                }
                sb.Append(Environment.NewLine);
            }
            return (e.GetType().Name, reason, sb.ToString());
        }
    }
}
