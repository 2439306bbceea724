// The engine log: every line the app writes goes through here at one of three severities. Listeners of
// Application.logMessageReceived see each line (text, stack, severity); the default sink is the console.
using System;
using System.IO;

namespace Engine
{
    public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

    public static class Debug
    {
        static readonly object s_lock = new();

        /// <summary>
        /// True in a development build: the program was compiled without optimisation (the Debug configuration).
        /// Release builds, the ones that ship and that ./test and ./run make, say false. Tests may set it.
        /// </summary>
        public static bool isDebugBuild { get; internal set; } = IsDevelopmentBuild();

        static bool IsDevelopmentBuild()
        {
            var entry = System.Reflection.Assembly.GetEntryAssembly();
            var attr = entry == null ? null : (System.Diagnostics.DebuggableAttribute)Attribute.GetCustomAttribute(entry, typeof(System.Diagnostics.DebuggableAttribute));
            return attr != null && attr.IsJITOptimizerDisabled;
        }

        /// <summary>Where lines are written; tests may swap it. Null silences the console.</summary>
        public static TextWriter Output { get; set; } = Console.Out;

        /// <summary>
        /// Whether untagged (information) lines reach <see cref="Output"/>; null: always. The app ties it to its
        /// log threshold, so that at the default level only warnings and errors print. Listeners of
        /// Application.logMessageReceived get every line either way.
        /// </summary>
        public static Func<bool> InfoToOutput { get; set; }

        public static void Log(object message) => Write(LogType.Log, message);
        public static void LogWarning(object message) => Write(LogType.Warning, message);
        public static void LogError(object message) => Write(LogType.Error, message);

        public static void LogException(Exception e) =>
            Write(LogType.Exception, e == null ? "null exception" : $"{e.GetType().Name}: {e.Message}", e?.ToString() ?? "");

        public static void Write(LogType type, object message, string stack = "")
        {
            string text = message?.ToString() ?? "Null";
            lock (s_lock)
            {
                var output = Output;
                if (output != null && type == LogType.Log && InfoToOutput != null && !InfoToOutput()) output = null;
                if (output != null)
                {
                    string tag = type switch
                    {
                        LogType.Error or LogType.Exception or LogType.Assert => "[error] ",
                        LogType.Warning => "[warn] ",
                        _ => "",
                    };
                    output.WriteLine(tag + text);
                    if (stack.Length > 0 && type == LogType.Exception) output.WriteLine(stack);
                    output.Flush();
                }
            }
            Application.RaiseLogMessage(text, stack, type);
        }
    }
}
