// The one guard every host caller of a script callback goes through: a failed callback gives two error lines
// (its message, then its stack trace) and the caller goes on; an unset one does nothing.
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    public sealed class ScriptCallbackTests : IDisposable
    {
        readonly List<string> _errors = new();
        /// <summary>
        /// The delegate is kept in a field so that Dispose removes the very instance that was
        /// added; an equal-looking new lambda would not be removed.
        /// </summary>
        readonly LogCallback _listen;
        readonly int _savedLevel = AppManager.LogLevel;

        public ScriptCallbackTests()
        {
            // Level 0 is the lowest at which errors are written, so they still reach the listener.
            AppManager.LogLevel = 0;
            _listen = (text, _, type) => { if (type == LogType.Error) _errors.Add(text); };
            Application.logMessageReceived += _listen;
        }

        public void Dispose()
        {
            Application.logMessageReceived -= _listen;
            AppManager.LogLevel = _savedLevel;
        }

        static void Fail() => throw new InvalidOperationException("script failed");

        /// <summary>
        /// In the "ask" case Fail throws before the return of 1, so the fallback 7 must come back;
        /// the assertion runs inside the action itself.
        /// </summary>
        public static TheoryData<string, Action> Callers => new()
        {
            { "run", () => ScriptCallback.Run(Fail) },
            { "run with a value", () => ScriptCallback.Run<int>(_ => Fail(), 3) },
            { "ask", () => Assert.Equal(7, ScriptCallback.Ask<int>(() => { Fail(); return 1; }, 7)) },
        };

        /// <summary>
        /// The first value of each row is there to name the case in the test output.
        /// </summary>
        [Theory, MemberData(nameof(Callers))]
        public void A_failing_callback_gives_its_message_then_its_stack_trace(string _, Action call)
        {
            call();
            Assert.Equal(2, _errors.Count);
            // The message follows a log prefix, so just its end is compared.
            Assert.EndsWith(": script failed", _errors[0]);
            // Fail is declared in this class, so a real stack trace names it.
            Assert.Contains(nameof(ScriptCallbackTests), _errors[1]);
        }

        [Fact]
        public void An_unset_callback_does_nothing_and_an_answer_passes_through()
        {
            ScriptCallback.Run(null);
            ScriptCallback.Run<int>(null, 1);
            // With no callback, Ask gives the fallback 5; with one, its own answer 2 wins over the
            // same fallback.
            Assert.Equal(5, ScriptCallback.Ask<int>(null, 5));
            Assert.Equal(2, ScriptCallback.Ask(() => 2, 5));
            Assert.Empty(_errors);
        }
    }
}
