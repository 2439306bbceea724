// Error raised by the pinyin library: a format that cannot be applied, or (as the derived
// UnsupportedUnicodeException) input that is not hanzi where hanzi are required.
using System;

namespace morvesti.qelk.exception
{
    public class PinyinException : Exception
    {
        public PinyinException(string message) : base(message) { }
    }
}
