// The script log globals, installed into every machine when it is created: "logError", "logWarning",
// "logInfo", "logDebug" and "print" (the same function as logDebug). Each tests AppManager.LogLevel first
// and returns at once below its gate; otherwise it joins its arguments with four blanks — strings and
// numbers as their text, nil as "nil", booleans as "true"/"false", anything else as its type name, ":0x" and
// its identity address in upper-case hex ("nil" when it has none) — and writes one line through the host's
// logger (same prefix as the host log calls).
using System;
using System.Globalization;
using System.Text;
using Engine;

namespace Vellumark
{
    public static class LuaLogGlobals
    {
        public static void Install(LuaState lua)
        {
            lua.SetGlobalFunction("logDebug", s => Write(s, 3, LogType.Log));
            lua.DoString("print = logDebug", "=log globals");
            lua.SetGlobalFunction("logInfo", s => Write(s, 2, LogType.Log));
            lua.SetGlobalFunction("logWarning", s => Write(s, 1, LogType.Warning));
            lua.SetGlobalFunction("logError", s => Write(s, 0, LogType.Error));
        }

        static int Write(LuaStack args, int gate, LogType type)
        {
            if (AppManager.LogLevel < gate) return 0;
            Util.WriteLog(type, Format(args));
            return 0;
        }

        /// <summary>The line built from all arguments of a call.</summary>
        public static string Format(LuaStack args)
        {
            var sb = new StringBuilder();
            int n = args.Count;
            for (int i = 1; i <= n; i++)
            {
                if (i > 1) sb.Append("    ");
                switch (args.TypeAt(i))
                {
                    case LuaValueType.String:
                    case LuaValueType.Number: sb.Append(args.ToText(i)); break;
                    case LuaValueType.Nil: case LuaValueType.None: sb.Append("nil"); break;
                    case LuaValueType.Boolean: sb.Append(args.ToBoolean(i) ? "true" : "false"); break;
                    default:
                        IntPtr p = args.Identity(i);
                        if (p == IntPtr.Zero) sb.Append("nil");
                        else sb.Append(args.TypeNameAt(i)).Append(":0x").Append(((long)p).ToString("X", CultureInfo.InvariantCulture));
                        break;
                }
            }
            return sb.ToString();
        }
    }
}
