// A quick test of whether an expected character can score anything against a recognised one, so that a
// sentence comparison skips the pairs that cannot (most of them: the comparison is every expected
// character against every recognised one).
//
// Each side gets a 128-bit mask with one bit per toneless reading (expected side) or per toneless reading
// and fuzzy variant (recognised side), and a 128-bit mask with one bit per text. Any score above 0 needs
// equal texts or an equal toneless form on both sides, so disjoint masks mean every atom pair scores 0,
// and the skipped comparison would have changed nothing. Masks are built per comparison from the atoms'
// current fields, so fields a script changed are honoured; an atom that still shares its code unit's
// template reuses the bits worked out for that template.
using System;
using System.Collections.Generic;

namespace Vellumark
{
    internal static class SpokenMatchFilter
    {
        /// <summary>Bits of the toneless readings of the expected character and its alternatives.</summary>
        internal static FormBits TargetMask(AtomCharInfo key, List<AtomCharInfo> similar)
        {
            FormBits mask = default;
            int count = 1 + (similar?.Count ?? 0);
            for (int i = 0; i < count; i++)
            {
                AtomCharInfo atom = i == 0 ? key : similar[i - 1];
                if (!Countable(atom)) continue;
                AtomCharInfo.ReadingTemplate shared = atom.Shared;
                mask |= shared != null ? shared.TargetBits : TonelessBits(atom.pinyin);
            }
            return mask;
        }

        /// <summary>Bits of the toneless readings and fuzzy variants of the recognised character and its alternatives.</summary>
        internal static FormBits MatchMask(AtomCharInfo key, List<AtomCharInfo> similar)
        {
            FormBits mask = default;
            int count = 1 + (similar?.Count ?? 0);
            for (int i = 0; i < count; i++)
            {
                AtomCharInfo atom = i == 0 ? key : similar[i - 1];
                if (!Countable(atom)) continue;
                AtomCharInfo.ReadingTemplate shared = atom.Shared;
                mask |= shared != null
                    ? shared.MatchBits
                    : TonelessBits(atom.pinyin) | Bits(atom.oneBlur) | Bits(atom.twoBlur);
            }
            return mask;
        }

        /// <summary>Bits of the texts of the character's countable atoms (either side).</summary>
        internal static FormBits TextMask(AtomCharInfo key, List<AtomCharInfo> similar)
        {
            FormBits mask = default;
            int count = 1 + (similar?.Count ?? 0);
            for (int i = 0; i < count; i++)
            {
                AtomCharInfo atom = i == 0 ? key : similar[i - 1];
                if (!Countable(atom) || atom.Text == null) continue;
                mask |= atom.TryTemplateTextBits(out FormBits bits) ? bits : Bit(atom.Text);
            }
            return mask;
        }

        /// <summary>
        /// Whether every countable atom of the entries is plain: it shares the readings of its one code unit,
        /// which has at least one, and its text is still that code unit.
        /// </summary>
        internal static bool AllPlain(SentenceInfo sentence)
        {
            for (int i = 0, count = sentence.EntryCount; i < count; i++)
            {
                if (!IsPlainOrUncounted(sentence.KeyAt(i))) return false;
                List<AtomCharInfo> similar = sentence.SimilarAt(i);
                if (similar == null) continue;
                foreach (AtomCharInfo atom in similar)
                    if (!IsPlainOrUncounted(atom)) return false;
            }
            return true;
        }

        static bool IsPlainOrUncounted(AtomCharInfo atom)
        {
            if (atom == null || atom.IsPunctuation || atom.IsSeparator) return true;
            AtomCharInfo.ReadingTemplate shared = atom.Shared;
            string text = atom.Text;
            return shared != null && shared.PinyinIds.Length > 0 && text != null && text.Length == 1 && text[0] == shared.Unit;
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

        internal static FormBits Bit(ReadOnlySpan<char> form)
        {
            ulong hash = 14695981039346656037UL;
            foreach (char c in form) hash = (hash ^ c) * 1099511628211UL;
            return FormBits.Of((int)((hash * 0x9E3779B97F4A7C15UL) >> 57));
        }
    }
}
