// Output format of a pinyin reading: a set of flags, combined with bitwise OR. The numbers are fixed
// because scripts pass them as integers (there is deliberately no value 1).
using System;

namespace morvesti.qelk
{
    [Flags]
    public enum PinyinFormat
    {
        None = 0,
        CAPITALIZE_FIRST_LETTER = 2,
        LOWERCASE = 4,
        UPPERCASE = 8,
        WITH_U_AND_COLON = 16,
        WITH_V = 32,
        WITH_U_UNICODE = 64,
        WITH_TONE_MARK = 128,
        WITHOUT_TONE = 256,
        WITH_TONE_NUMBER = 512,
    }
}
