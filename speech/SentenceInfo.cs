// A sentence of a spoken answer: the expected text (optionally with accepted alternatives per character)
// or the recognised one, cut into tokens, one CharInfo per token. Comparing the expected sentence with the
// recognised one gives every expected character its best score against any recognised character (a bag
// of characters, not an alignment) and the sentence score: the rounded percentage of countable expected
// characters that matched at any level.
//
// Tokens: a run of ASCII letters is one word; "[你好,尼号]" is a group whose parts give, position by
// position, the expected character and its alternatives ("你,尼" and "好,号"); anything else is one
// UTF-16 code unit. A "[" without a later "]" is dropped.
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vellumark
{
    public class SentenceInfo
    {
        public string Text;
        /// <summary>One entry per token, in text order.</summary>
        public CharInfo[] CharInfoArray;
        /// <summary>0 to 100; -1 after a comparison with a recognised sentence that has no tokens.</summary>
        public int Score;
        /// <summary>Entries whose key character is neither punctuation nor a separator.</summary>
        public int CharCount;
        /// <summary>Those of them with a score above 0.</summary>
        public int MatchedCount;

        // 0.50000012: the single-precision value with the bits 3F000002, added before flooring.
        static readonly float RoundingBias = BitConverter.Int32BitsToSingle(0x3F000002);

        /// <summary>A sentence with an optional map from token text to accepted alternative texts.</summary>
        public SentenceInfo(string text, Dictionary<string, string[]> similar)
        {
            Text = text ?? string.Empty;
            CharInfoArray = StringToCharInfoArray(Text, similar);
        }

        /// <summary>
        /// A sentence with the map given as JSON text (an object of string arrays); null or empty means no map.
        /// Other JSON raises the JSON reader's JsonException and no sentence is built.
        /// </summary>
        public SentenceInfo(string text, string similarJson)
            : this(text, string.IsNullOrEmpty(similarJson) ? null : ReadSimilarMap(similarJson)) { }

        public SentenceInfo(string text) : this(text, (Dictionary<string, string[]>)null) { }

        static Dictionary<string, string[]> ReadSimilarMap(string json) =>
            JsonSerializer.Deserialize<Dictionary<string, string[]>>(json)
            ?? throw new JsonException("similar-character map must be a JSON object, not null");

        /// <summary>
        /// Scores this expected sentence against a recognised one and sets CharCount, MatchedCount and Score.
        /// Scores are never reset: a second comparison can only raise them.
        /// </summary>
        public void Compare(SentenceInfo sentenceInfo)
        {
            CharInfo[] recognised = sentenceInfo?.CharInfoArray ?? Array.Empty<CharInfo>();
            // Pairs that cannot score are skipped (see SpokenMatchFilter); the result is that of comparing every
            // pair in order.
            if (recognised.Length <= 64 && SpokenMatchFilter.AllPlain(CharInfoArray) && SpokenMatchFilter.AllPlain(recognised))
                CompareByIds(recognised);
            else if (recognised.Length <= 64) CompareIndexed(recognised);
            else CompareScanning(recognised);
            SetCount();
            if (recognised.Length == 0) Score = -1;
            else if (MatchedCount != 0) Score = Percentage(MatchedCount, CharCount);
        }

        // Up to 64 recognised entries: for each form bit, the set of entries that have it. An expected entry's
        // candidates are the union over its own bits, visited in entry order.
        void CompareIndexed(CharInfo[] recognised)
        {
            Span<ulong> withBit = stackalloc ulong[256]; // 128 reading bits, then 128 text bits
            withBit.Clear();
            for (int j = 0; j < recognised.Length; j++)
            {
                if (recognised[j] == null) continue;
                ulong entry = 1UL << j;
                MarkBits(withBit, 0, SpokenMatchFilter.MatchMask(recognised[j]), entry);
                MarkBits(withBit, 128, SpokenMatchFilter.TextMask(recognised[j]), entry);
            }

            foreach (CharInfo expected in CharInfoArray)
            {
                if (!Counts(expected)) continue; // its Compare changes nothing
                ulong candidates = Candidates(withBit, 0, SpokenMatchFilter.TargetMask(expected))
                    | Candidates(withBit, 128, SpokenMatchFilter.TextMask(expected));
                while (candidates != 0 && expected.Score != 100)
                {
                    int j = BitOperations.TrailingZeroCount(candidates);
                    candidates &= candidates - 1;
                    expected.Compare(recognised[j]);
                }
            }
        }

        // Up to 64 recognised entries whose countable atoms, like this sentence's, are all plain (see
        // SpokenMatchFilter.IsPlain): for each form id, the set of entries that have it. Between plain atoms,
        // equal texts mean the same code unit and so shared readings, so the toneless ids alone find every
        // pair that can score.
        void CompareByIds(CharInfo[] recognised)
        {
            ulong[] withId = IdIndex();
            List<int> touched = touchedIds ??= new List<int>();
            for (int j = 0; j < recognised.Length; j++)
            {
                CharInfo heard = recognised[j];
                if (heard == null) continue;
                ulong entry = 1UL << j;
                List<AtomCharInfo> similar = heard.SimilarOrNull;
                int count = 1 + (similar?.Count ?? 0);
                for (int i = 0; i < count; i++)
                {
                    AtomCharInfo atom = i == 0 ? heard.Key : similar[i - 1];
                    if (atom == null || atom.IsPunctuation || atom.IsSeparator) continue;
                    AtomCharInfo.ReadingTemplate shared = atom.Shared;
                    MarkIds(withId, touched, shared.TonelessIds, entry);
                    MarkIds(withId, touched, shared.OneBlurIds, entry);
                    MarkIds(withId, touched, shared.TwoBlurIds, entry);
                }
            }

            foreach (CharInfo expected in CharInfoArray)
            {
                if (!Counts(expected)) continue; // its Compare changes nothing
                ulong candidates = 0;
                List<AtomCharInfo> similar = expected.SimilarOrNull;
                int count = 1 + (similar?.Count ?? 0);
                for (int i = 0; i < count; i++)
                {
                    AtomCharInfo atom = i == 0 ? expected.Key : similar[i - 1];
                    if (atom == null || atom.IsPunctuation || atom.IsSeparator) continue;
                    foreach (int id in atom.Shared.TonelessIds) candidates |= withId[id];
                }
                while (candidates != 0 && expected.Score != 100)
                {
                    int j = BitOperations.TrailingZeroCount(candidates);
                    candidates &= candidates - 1;
                    expected.Compare(recognised[j]);
                }
            }

            foreach (int id in touched) withId[id] = 0;
            touched.Clear();
        }

        // Per thread: entries by form id (all zero between comparisons) and the ids set in this one.
        [ThreadStatic] static ulong[] idIndex;
        [ThreadStatic] static List<int> touchedIds;

        static ulong[] IdIndex()
        {
            int needed = AtomCharInfo.ReadingTemplate.IdCount;
            ulong[] index = idIndex;
            if (index == null || index.Length < needed) idIndex = index = new ulong[Math.Max(needed * 2, 1024)];
            return index;
        }

        static void MarkIds(ulong[] withId, List<int> touched, int[] ids, ulong entry)
        {
            foreach (int id in ids)
            {
                if (withId[id] == 0) touched.Add(id);
                withId[id] |= entry;
            }
        }

        static void MarkBits(Span<ulong> withBit, int offset, FormBits bits, ulong entry)
        {
            for (ulong low = bits.Low; low != 0; low &= low - 1) withBit[offset + BitOperations.TrailingZeroCount(low)] |= entry;
            for (ulong high = bits.High; high != 0; high &= high - 1) withBit[offset + 64 + BitOperations.TrailingZeroCount(high)] |= entry;
        }

        static ulong Candidates(Span<ulong> withBit, int offset, FormBits bits)
        {
            ulong candidates = 0;
            for (ulong low = bits.Low; low != 0; low &= low - 1) candidates |= withBit[offset + BitOperations.TrailingZeroCount(low)];
            for (ulong high = bits.High; high != 0; high &= high - 1) candidates |= withBit[offset + 64 + BitOperations.TrailingZeroCount(high)];
            return candidates;
        }

        // Longer recognised sentences: every pair in order, skipping those whose masks are disjoint.
        void CompareScanning(CharInfo[] recognised)
        {
            int heardCount = recognised.Length;
            var heardMasks = new FormBits[2 * heardCount];
            for (int j = 0; j < heardCount; j++)
            {
                if (recognised[j] == null) continue;
                heardMasks[2 * j] = SpokenMatchFilter.MatchMask(recognised[j]);
                heardMasks[2 * j + 1] = SpokenMatchFilter.TextMask(recognised[j]);
            }

            foreach (CharInfo expected in CharInfoArray)
            {
                if (!Counts(expected)) continue; // its Compare changes nothing
                FormBits readingMask = SpokenMatchFilter.TargetMask(expected);
                FormBits textMask = SpokenMatchFilter.TextMask(expected);
                for (int j = 0; j < heardCount; j++)
                {
                    if (expected.Score == 100) break;
                    if (!readingMask.Overlaps(heardMasks[2 * j]) && !textMask.Overlaps(heardMasks[2 * j + 1])) continue;
                    if (recognised[j] != null) expected.Compare(recognised[j]);
                }
            }
        }

        /// <summary>floor(M / C * 100 + 0.50000012) in single precision, in exactly this order.</summary>
        internal static int Percentage(int matched, int counted)
        {
            float quotient = (float)matched / (float)counted;
            float scaled = quotient * 100f;
            float biased = scaled + RoundingBias;
            return (int)MathF.Floor(biased);
        }

        void SetCount()
        {
            int counted = 0, matched = 0;
            foreach (CharInfo entry in CharInfoArray)
            {
                if (!Counts(entry)) continue;
                counted++;
                if (entry.Score > 0) matched++;
            }
            CharCount = counted;
            MatchedCount = matched;
        }

        internal static bool Counts(CharInfo entry) =>
            entry?.Key != null && !entry.Key.IsPunctuation && !entry.Key.IsSeparator;

        /// <summary>A snapshot of the result for scripts.</summary>
        public SimpleSentenceInfo ToSimple() => new SimpleSentenceInfo(this);

        // The token list of the sentence being built, reused (one per thread: sentences may be built anywhere).
        [ThreadStatic] static List<string> tokenBuffer;

        static CharInfo[] StringToCharInfoArray(string text, Dictionary<string, string[]> similar)
        {
            List<string> tokens = tokenBuffer ??= new List<string>();
            tokens.Clear();
            AddTokens(text, tokens);
            var entries = new CharInfo[tokens.Count];
            for (int i = 0; i < tokens.Count; i++)
            {
                string token = tokens[i];
                if (token.Length > 1 && token.Contains(','))
                {
                    entries[i] = new CharInfo(token.Split(','));
                    continue;
                }
                var entry = new CharInfo(token);
                // A null alternatives array (JSON null) has nothing to add and is skipped.
                if (similar != null && similar.TryGetValue(token, out string[] alternatives))
                    entry.AddSimilarChar(alternatives);
                entries[i] = entry;
            }
            tokens.Clear();
            return entries;
        }

        /// <summary>Cuts a text into tokens: ASCII words, bracket-group columns and single code units.</summary>
        internal static List<string> StringToArray(string text)
        {
            var tokens = new List<string>(text.Length);
            AddTokens(text, tokens);
            return tokens;
        }

        static void AddTokens(string text, List<string> tokens)
        {
            int wordStart = -1;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (IsAsciiLetter(c))
                {
                    if (wordStart < 0) wordStart = i;
                    continue;
                }
                if (wordStart >= 0)
                {
                    tokens.Add(text.Substring(wordStart, i - wordStart));
                    wordStart = -1;
                }
                if (c != '[')
                {
                    tokens.Add(OneCodeUnit(c));
                    continue;
                }
                int close = text.IndexOf(']', i + 1);
                if (close < 0) continue; // a lone "[" is dropped
                AddGroupColumns(text.Substring(i + 1, close - i - 1), tokens);
                i = close;
            }
            if (wordStart >= 0) tokens.Add(text.Substring(wordStart));
        }

        // Column k of a group collects the k-th code unit of every part that has one, joined by ",".
        static void AddGroupColumns(string group, List<string> tokens)
        {
            string[] parts = group.Split(',');
            int columns = 0;
            foreach (string part in parts) columns = Math.Max(columns, part.Length);
            var column = new StringBuilder();
            for (int k = 0; k < columns; k++)
            {
                column.Clear();
                foreach (string part in parts)
                    if (k < part.Length)
                    {
                        if (column.Length > 0) column.Append(',');
                        column.Append(part[k]);
                    }
                tokens.Add(column.ToString());
            }
        }

        // Strings are immutable, so the one-code-unit tokens of all sentences share one string per code unit.
        static string OneCodeUnit(char c) => AtomCharInfo.CodeUnitText(c);

        static bool IsAsciiLetter(char c) => (uint)((c | 0x20) - 'a') <= 'z' - 'a';
    }
}
