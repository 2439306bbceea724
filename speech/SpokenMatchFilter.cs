// A quick test of whether an expected character can score anything against a recognised one, so that a
// sentence comparison skips the pairs that cannot (most of them: the comparison is every expected
// character against every recognised one).
//
// Each side gets a 128-bit mask with one bit per toneless reading (expected side) or per toneless reading
// and fuzzy variant (recognised side), and a 128-bit mask with one bit per text. Any score above 0 needs
// equal texts or an equal toneless form on both sides, so disjoint masks mean every atom pair scores 0,
// and the skipped comparison would have changed nothing. Masks are built per comparison from the atoms' current fields,
// so fields a script changed are honoured.
using System;

namespace Vellumark
{
    internal static class SpokenMatchFilter
    {
        /// <summary>Bits of the toneless readings of the expected character and its alternatives.</summary>
        internal static FormBits TargetMask(CharInfo expected)
        {
            FormBits mask = default;
            int count = 1 + (expected.SimilarChars?.Count ?? 0);
            for (int i = 0; i < count; i++)
            {
                AtomCharInfo atom = i == 0 ? expected.KeyChar : expected.SimilarChars[i - 1];
                if (Countable(atom)) mask |= atom.TemplateTargetBits ?? TonelessBits(atom.Pinyin);
            }
            return mask;
        }

        /// <summary>Bits of the toneless readings and fuzzy variants of the recognised character and its alternatives.</summary>
        internal static FormBits MatchMask(CharInfo recognised)
        {
            FormBits mask = default;
            int count = 1 + (recognised.SimilarChars?.Count ?? 0);
            for (int i = 0; i < count; i++)
            {
                AtomCharInfo atom = i == 0 ? recognised.KeyChar : recognised.SimilarChars[i - 1];
                if (!Countable(atom)) continue;
                mask |= atom.TemplateMatchBits ?? (TonelessBits(atom.Pinyin) | Bits(atom.OneBlurPinyin) | Bits(atom.TwoBlurPinyin));
            }
            return mask;
        }

        /// <summary>Bits of the texts of the character's countable atoms (either side).</summary>
        internal static FormBits TextMask(CharInfo info)
        {
            FormBits mask = default;
            int count = 1 + (info.SimilarChars?.Count ?? 0);
            for (int i = 0; i < count; i++)
            {
                AtomCharInfo atom = i == 0 ? info.KeyChar : info.SimilarChars[i - 1];
                if (Countable(atom) && atom.Text != null) mask |= Bit(atom.Text);
            }
            return mask;
        }

        static bool Countable(AtomCharInfo atom) => atom != null && !atom.IsPunctuation && !atom.IsSeparator;

        internal static FormBits TonelessBits(string[] readings)
        {
            if (readings == null) return default;
            FormBits mask = default;
            foreach (string reading in readings)
                if (reading != null) mask |= Bit(reading.AsSpan(0, Math.Max(reading.Length - 1, 0)));
            return mask;
        }

        internal static FormBits Bits(string[] forms)
        {
            if (forms == null) return default;
            FormBits mask = default;
            foreach (string form in forms)
                if (form != null) mask |= Bit(form);
            return mask;
        }

        static FormBits Bit(ReadOnlySpan<char> form)
        {
            ulong hash = 14695981039346656037UL;
            foreach (char c in form) hash = (hash ^ c) * 1099511628211UL;
            return FormBits.Of((int)((hash * 0x9E3779B97F4A7C15UL) >> 57));
        }
    }

    /// <summary>A 128-bit set of form hashes, kept as two words so that every operation is one or two instructions.</summary>
    internal readonly struct FormBits
    {
        readonly ulong low, high;

        FormBits(ulong low, ulong high) { this.low = low; this.high = high; }

        internal static FormBits Of(int bit) => bit < 64 ? new FormBits(1UL << bit, 0) : new FormBits(0, 1UL << (bit - 64));

        internal bool Overlaps(FormBits other) => ((low & other.low) | (high & other.high)) != 0;

        public static FormBits operator |(FormBits a, FormBits b) => new FormBits(a.low | b.low, a.high | b.high);
    }
}
