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

        /// <summary>True once the machine has logged this error. An error that passes back up through host and
        /// script calls (a script error inside a callback of a host function called from a script) is the same
        /// error at every level: it is logged where it happened and not again on its way out.</summary>
        internal bool Logged { get; set; }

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
