// Shared set-up of the bridge tests: a machine with the fixtures registered, and a log capture.
using System;
using System.Collections.Generic;
using Engine;
using Vellumark.Fixtures;
using Xunit;

namespace Engine.Tests.Lua
{
    [Collection("lua")]
    public abstract class LuaTestBase : IDisposable
    {
        protected readonly LuaState Lua;
        readonly List<(LogType type, string text)> _lines = new();

        /// <summary>A snapshot of the log lines written since the last ClearLog.</summary>
        protected List<(LogType type, string text)> Lines { get { lock (_lines) return new(_lines); } }

        protected void ClearLog() { lock (_lines) _lines.Clear(); }
        readonly LogCallback _capture;

        protected LuaTestBase()
        {
            Debug.Output = null;
            _capture = (text, stack, type) => { lock (_lines) _lines.Add((type, text)); };
            Application.logMessageReceived += _capture;
            Lua = new LuaState(new LuaFileReader());
            Lua.Register(typeof(Calc), typeof(Counter), typeof(Counter.Inner), typeof(SpecialCounter), typeof(Point),
                typeof(Mood), typeof(Hooks), typeof(Thing), typeof(Tally), typeof(GlobalHelper), typeof(morvesti.qelk.Deep));
        }

        /// <summary>Runs a chunk that returns one value.</summary>
        protected object Eval(string expr) => Lua.DoString("return " + expr)?[0];

        public virtual void Dispose()
        {
            Application.logMessageReceived -= _capture;
            Lua.Dispose();
        }
    }
}
