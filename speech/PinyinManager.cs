// The pinyin conversions as scripts call them: formats arrive as an array of PinyinFormat values that is
// ORed into one format (nil or empty: None). Holds no state.
using morvesti.qelk;

namespace Vellumark
{
    public class PinyinManager
    {
        public PinyinManager() { }

        /// <summary>The readings of the text's first code unit (a new array each call), or null.</summary>
        public static string[] GetCharPinyin(string text, PinyinFormat[] formats) =>
            Sondravik.GetCharPinyin(text, Combine(formats));

        /// <summary>The text with every hanzi replaced by its bracketed readings, or null.</summary>
        public static string GetStringPinyin(string text, PinyinFormat[] formats) =>
            Sondravik.GetStringPinyin(text, Combine(formats));

        internal static PinyinFormat Combine(PinyinFormat[] formats)
        {
            PinyinFormat format = PinyinFormat.None;
            if (formats != null)
                foreach (PinyinFormat f in formats) format |= f;
            return format;
        }
    }
}
