// Where the pinyin library writes its (rare) log lines. The library knows nothing of the host: the host
// points Write at its own logger at start-up; until then lines are dropped.
using System;

namespace morvesti.qelk
{
    public static class PinyinLog
    {
        /// <summary>Receives each log line; null drops them.</summary>
        public static Action<string> Write;

        internal static void Line(string text) => Write?.Invoke(text);
    }
}
