// Runs a callback a script handed the host so that an error inside it is logged and never unwinds into the
// host's own work (an HTTP or web-request pass, an asset load, a page half turned, a button stuck held).
// Every caller logs a failed callback the same way: the error's message, then its stack trace, as two error
// lines through Util.LogError. An unset (null) callback does nothing.
using System;
using Engine;

namespace Vellumark
{
    internal static class ScriptCallback
    {
        public static void Run(Action call)
        {
            if (call == null) return;
            // A script function is called straight, without the delegate's argument array.
            try { if (LuaDelegateFactory.SourceOf(call) is { } fn) fn.Invoke(); else call(); }
            catch (Exception e) { LogFault(e); }
        }

        public static void Run<T>(Action<T> call, T value)
        {
            if (call == null) return;
            try
            {
                // A script function of a number is called straight, without boxing the number.
                if (Number(value, out double x) && LuaDelegateFactory.SourceOf(call) is { } fn) fn.Invoke(x);
                else call(value);
            }
            catch (Exception e) { LogFault(e); }
        }

        static bool Number<T>(T value, out double x)
        {
            if (value is float f) { x = f; return true; }
            if (value is int i) { x = i; return true; }
            if (value is double d) { x = d; return true; }
            x = 0;
            return false;
        }

        /// <summary>The callback's answer, or <paramref name="fallback"/> when it is unset or fails.</summary>
        public static T Ask<T>(Func<T> call, T fallback)
        {
            if (call == null) return fallback;
            try { return call(); }
            catch (Exception e) { LogFault(e); return fallback; }
        }

        /// <summary>The two error lines of a failed callback: message, then stack trace.</summary>
        public static void LogFault(Exception e)
        {
            Util.LogError(e.Message);
            Util.LogError(e.StackTrace ?? "");
        }
    }
}
