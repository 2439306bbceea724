// Runs a script-assigned widget callback so that an error inside it is logged and never unwinds into the
// widget's own state changes (a curl half finished, a button stuck held).
using System;
using Engine;

namespace Vellumark
{
    internal static class WidgetCallback
    {
        public static void Run(string what, Action call)
        {
            try { call(); }
            catch (Exception e) { Debug.LogError($"{what} callback failed: {e.Message}"); Debug.LogException(e); }
        }

        public static T Ask<T>(string what, Func<T> call, T fallback)
        {
            try { return call(); }
            catch (Exception e) { Debug.LogError($"{what} callback failed: {e.Message}"); Debug.LogException(e); return fallback; }
        }
    }
}
