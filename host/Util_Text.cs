// Util: string replacement and the character classes scripts ask about (by the Unicode general category of
// the first UTF-16 unit: punctuation or symbol, and separators).
using System;
using System.Globalization;

namespace Vellumark
{
    public static partial class Util
    {
        public static string Replace(string source, string oldStr, string newStr) => source.Replace(oldStr, newStr, StringComparison.Ordinal);

        /// <summary>True when the first unit is punctuation (Pc Pd Ps Pe Pi Pf Po) or a symbol (Sm Sc Sk So).</summary>
        public static bool IsPunctuation(string str)
        {
            switch (CharUnicodeInfo.GetUnicodeCategory(FirstUnit(str)))
            {
                case UnicodeCategory.ConnectorPunctuation:
                case UnicodeCategory.DashPunctuation:
                case UnicodeCategory.OpenPunctuation:
                case UnicodeCategory.ClosePunctuation:
                case UnicodeCategory.InitialQuotePunctuation:
                case UnicodeCategory.FinalQuotePunctuation:
                case UnicodeCategory.OtherPunctuation:
                case UnicodeCategory.MathSymbol:
                case UnicodeCategory.CurrencySymbol:
                case UnicodeCategory.ModifierSymbol:
                case UnicodeCategory.OtherSymbol:
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>True when the first unit is a space, line or paragraph separator (Zs Zl Zp).</summary>
        public static bool IsSeparator(string str)
        {
            var c = CharUnicodeInfo.GetUnicodeCategory(FirstUnit(str));
            return c is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
        }

        static char FirstUnit(string str)
        {
            if (str == null) throw new ArgumentNullException(nameof(str));
            if (str.Length == 0) throw new ArgumentOutOfRangeException(nameof(str), "The text is empty.");
            return str[0];
        }
    }
}
