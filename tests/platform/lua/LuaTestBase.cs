// Shared set-up of the bridge tests: a machine with the fixtures registered, and a log capture.
using System;
using System.Collections.Generic;
using Engine;
using Vellumark.Fixtures;

namespace Engine.Tests.Lua
{
    public abstract class LuaTestBase : IDisposable
    {
        protected readonly LuaState Lua;
        protected readonly List<(LogType type, string text)> Lines = new();
        readonly LogCallback _capture;

        protected LuaTestBase()
        {
            Debug.Output = null;
            _capture = (text, stack, type) => { lock (Lines) Lines.Add((type, text)); };
            Application.logMessageReceived += _capture;
            Lua = new LuaState(new LuaFileReader());
            Lua.Register(typeof(Calc), typeof(Counter), typeof(Counter.Inner), typeof(SpecialCounter), typeof(Point),
                typeof(Mood), typeof(Hooks), typeof(Thing), typeof(GlobalHelper), typeof(morvesti.qelk.Deep));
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
