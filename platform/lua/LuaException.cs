// A script error that reached the host: the Lua message, the Lua traceback, and the .NET exception that
// raised it inside a host function, if one did.
using System;

namespace Engine
{
    public sealed class LuaException : Exception
    {
        /// <summary>The error message as Lua saw it (with its "chunk:line:" position).</summary>
        public string LuaMessage { get; }

        /// <summary>"stack traceback:\n..." of the failing script, or empty.</summary>
        public string LuaTraceback { get; }

        public LuaException(string message, string traceback, Exception inner)
            : base(message, inner)
        {
            LuaMessage = message;
            LuaTraceback = traceback ?? "";
        }

        public override string ToString() =>
            base.ToString() + (LuaTraceback.Length > 0 ? Environment.NewLine + LuaTraceback : "");
    }
}
