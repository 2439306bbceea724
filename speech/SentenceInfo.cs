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
using System.Buffers;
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
        /// <remarks>
        /// The entries are made when this is first read (or replaced when it is set); from then on the array and
        /// its entries are what the sentence compares and reports, so whatever a caller writes into them counts.
        /// </remarks>
        public CharInfo[] CharInfoArray
        {
            get
            {
                if (!materialised) Materialise();
                return entries;
            }
            set
            {
                entries = value;
                materialised = true;
                DropCompact();
            }
        }

        /// <summary>0 to 100; -1 after a comparison with a recognised sentence that has no tokens.</summary>
        public int Score;
        /// <summary>Entries whose key character is neither punctuation nor a separator.</summary>
        public int CharCount;
        /// <summary>Those of them with a score above 0.</summary>
        public int MatchedCount;

        // Until someone reaches for CharInfoArray, a sentence keeps its entries compact instead of as CharInfo
        // objects: the key atom of entry i is keys[i], or the shared atom of source[i] when every token is one
        // code unit of the text (keys null); alternatives[i] its accepted alternatives (null when no entry has
        // any); results[i] its score and match (null until a comparison). Nothing here is handed out, so the
        // atoms never change, and a snapshot may share these arrays: the results are copied before the next
        // comparison writes into them once a snapshot holds them.
        string source;
        int count;
        AtomCharInfo[] keys;
        List<AtomCharInfo>[] alternatives;
        Result[] results;
        bool resultsShared;
        // Compact entries cannot change, so whether they are all plain is worked out once: 0 not yet, 1 yes, 2 no.
        byte plain;

        // The entries once made (or given): from then on the only truth.
        CharInfo[] entries;
        bool materialised;

        /// <summary>The score and match of one compact entry: what a CharInfo would hold.</summary>
        internal struct Result
        {
            public string MatchedChar;
            public string MatchedPinyin;
            public int Score;
        }

        // 0.50000012: the single-precision value with the bits 3F000002, added before flooring.
        static readonly float RoundingBias = BitConverter.Int32BitsToSingle(0x3F000002);

        /// <summary>A sentence with an optional map from token text to accepted alternative texts.</summary>
        public SentenceInfo(string text, Dictionary<string, string[]> similar)
        {
            Text = source = text ?? string.Empty;
            BuildEntries(source, similar);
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

        /// <summary>Number of entries (an array set to null has none).</summary>
        internal int EntryCount => materialised ? entries?.Length ?? 0 : count;

        /// <summary>The key atom of entry i as it stands (null for a null entry), for reading only.</summary>
        internal AtomCharInfo KeyAt(int i) =>
            materialised ? entries[i]?.Key : keys != null ? keys[i] : AtomCharInfo.Of(source[i]);

        /// <summary>The alternatives of entry i (null when it has none), for reading only.</summary>
        internal List<AtomCharInfo> SimilarAt(int i) => materialised ? entries[i]?.SimilarOrNull : alternatives?[i];

        int ScoreAt(int i) => materialised ? entries[i].Score : results?[i].Score ?? 0;

        /// <summary>
        /// Scores this expected sentence against a recognised one and sets CharCount, MatchedCount and Score.
        /// Scores are never reset: a second comparison can only raise them.
        /// </summary>
        public void Compare(SentenceInfo sentenceInfo)
        {
            int heardCount = sentenceInfo?.EntryCount ?? 0;
            if (heardCount > 0 && EntryCount > 0)
            {
                PrepareResults();
                // Pairs that cannot score are skipped (see SpokenMatchFilter); the result is that of comparing
                // every pair in order.
                if (heardCount <= 64 && AllPlain() && sentenceInfo.AllPlain()) CompareByIds(sentenceInfo, heardCount);
                else if (heardCount <= 64) CompareIndexed(sentenceInfo, heardCount);
                else CompareScanning(sentenceInfo, heardCount);
            }
            SetCount();
            if (heardCount == 0) Score = -1;
            else if (MatchedCount != 0) Score = Percentage(MatchedCount, CharCount);
        }

        // Compact results are made on the first comparison, and copied first when a snapshot holds them.
        void PrepareResults()
        {
            if (materialised) return;
            if (results == null) results = new Result[count];
            else if (resultsShared) results = (Result[])results.Clone();
            resultsShared = false;
        }

        bool AllPlain()
        {
            if (materialised) return SpokenMatchFilter.AllPlain(this);
            if (plain == 0) plain = SpokenMatchFilter.AllPlain(this) ? (byte)1 : (byte)2;
            return plain == 1;
        }

        // Entry i of this sentence against entry j of the recognised one, raising entry i's score.
        void CompareEntry(int i, AtomCharInfo key, List<AtomCharInfo> similar, SentenceInfo heard, int j)
        {
            AtomCharInfo theirKey = heard.KeyAt(j);
            List<AtomCharInfo> theirs = heard.SimilarAt(j);
            if (materialised)
            {
                CharInfo entry = entries[i];
                CharInfo.Compare(key, similar, theirKey, theirs, ref entry.Score, ref entry.MatchedChar, ref entry.MatchedPinyin);
            }
            else
            {
                ref Result result = ref results[i];
                CharInfo.Compare(key, similar, theirKey, theirs, ref result.Score, ref result.MatchedChar, ref result.MatchedPinyin);
            }
        }

        // Up to 64 recognised entries: for each form bit, the set of entries that have it. An expected entry's
        // candidates are the union over its own bits, visited in entry order.
        void CompareIndexed(SentenceInfo heard, int heardCount)
        {
            Span<ulong> withBit = stackalloc ulong[256]; // 128 reading bits, then 128 text bits
            withBit.Clear();
            for (int j = 0; j < heardCount; j++)
            {
                AtomCharInfo key = heard.KeyAt(j);
                List<AtomCharInfo> similar = heard.SimilarAt(j);
                ulong entry = 1UL << j;
                MarkBits(withBit, 0, SpokenMatchFilter.MatchMask(key, similar), entry);
                MarkBits(withBit, 128, SpokenMatchFilter.TextMask(key, similar), entry);
            }

            for (int i = 0, count = EntryCount; i < count; i++)
            {
                AtomCharInfo key = KeyAt(i);
                if (!Counts(key)) continue; // its comparison changes nothing
                List<AtomCharInfo> similar = SimilarAt(i);
                ulong candidates = Candidates(withBit, 0, SpokenMatchFilter.TargetMask(key, similar))
                    | Candidates(withBit, 128, SpokenMatchFilter.TextMask(key, similar));
                while (candidates != 0 && ScoreAt(i) != 100)
                {
                    int j = BitOperations.TrailingZeroCount(candidates);
                    candidates &= candidates - 1;
                    CompareEntry(i, key, similar, heard, j);
                }
            }
        }

        // Up to 64 recognised entries whose countable atoms, like this sentence's, are all plain (see
        // SpokenMatchFilter.IsPlain): for each form id, the set of entries that have it. Between plain atoms,
        // equal texts mean the same code unit and so shared readings, so the toneless ids alone find every
        // pair that can score.
        void CompareByIds(SentenceInfo heard, int heardCount)
        {
            ulong[] withId = IdIndex();
            List<int> touched = touchedIds ??= new List<int>();
            for (int j = 0; j < heardCount; j++)
            {
                ulong entry = 1UL << j;
                List<AtomCharInfo> similar = heard.SimilarAt(j);
                int atoms = 1 + (similar?.Count ?? 0);
                for (int k = 0; k < atoms; k++)
                {
                    AtomCharInfo atom = k == 0 ? heard.KeyAt(j) : similar[k - 1];
                    if (atom == null || atom.IsPunctuation || atom.IsSeparator) continue;
                    AtomCharInfo.ReadingTemplate shared = atom.Shared;
                    MarkIds(withId, touched, shared.TonelessIds, entry);
                    MarkIds(withId, touched, shared.OneBlurIds, entry);
                    MarkIds(withId, touched, shared.TwoBlurIds, entry);
                }
            }

            for (int i = 0, count = EntryCount; i < count; i++)
            {
                AtomCharInfo key = KeyAt(i);
                if (!Counts(key)) continue; // its comparison changes nothing
                ulong candidates = 0;
                List<AtomCharInfo> similar = SimilarAt(i);
                int atoms = 1 + (similar?.Count ?? 0);
                for (int k = 0; k < atoms; k++)
                {
                    AtomCharInfo atom = k == 0 ? key : similar[k - 1];
                    if (atom == null || atom.IsPunctuation || atom.IsSeparator) continue;
                    foreach (int id in atom.Shared.TonelessIds) candidates |= withId[id];
                }
                while (candidates != 0 && ScoreAt(i) != 100)
                {
                    int j = BitOperations.TrailingZeroCount(candidates);
                    candidates &= candidates - 1;
                    CompareEntry(i, key, similar, heard, j);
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
        void CompareScanning(SentenceInfo heard, int heardCount)
        {
            var heardMasks = new FormBits[2 * heardCount];
            for (int j = 0; j < heardCount; j++)
            {
                AtomCharInfo key = heard.KeyAt(j);
                List<AtomCharInfo> similar = heard.SimilarAt(j);
                heardMasks[2 * j] = SpokenMatchFilter.MatchMask(key, similar);
                heardMasks[2 * j + 1] = SpokenMatchFilter.TextMask(key, similar);
            }

            for (int i = 0, count = EntryCount; i < count; i++)
            {
                AtomCharInfo key = KeyAt(i);
                if (!Counts(key)) continue; // its comparison changes nothing
                List<AtomCharInfo> similar = SimilarAt(i);
                FormBits readingMask = SpokenMatchFilter.TargetMask(key, similar);
                FormBits textMask = SpokenMatchFilter.TextMask(key, similar);
                for (int j = 0; j < heardCount; j++)
                {
                    if (ScoreAt(i) == 100) break;
                    if (!readingMask.Overlaps(heardMasks[2 * j]) && !textMask.Overlaps(heardMasks[2 * j + 1])) continue;
                    CompareEntry(i, key, similar, heard, j);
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
            for (int i = 0, count = EntryCount; i < count; i++)
            {
                if (!Counts(KeyAt(i))) continue;
                counted++;
                if (ScoreAt(i) > 0) matched++;
            }
            CharCount = counted;
            MatchedCount = matched;
        }

        internal static bool Counts(CharInfo entry) => Counts(entry?.Key);

        internal static bool Counts(AtomCharInfo key) => key != null && !key.IsPunctuation && !key.IsSeparator;

        /// <summary>A snapshot of the result for scripts.</summary>
        public SimpleSentenceInfo ToSimple() => new SimpleSentenceInfo(this);

        /// <summary>
        /// Hands a new snapshot the entries' texts, scores and classes: records made now from the CharInfo
        /// entries, or, while the entries are compact, the compact arrays themselves (from now on shared, so the
        /// next comparison copies the results before writing).
        /// </summary>
        internal void Snapshot(SimpleSentenceInfo into)
        {
            if (materialised)
            {
                CharInfo[] made = entries ?? Array.Empty<CharInfo>();
                var records = new SimpleCharInfo[made.Length];
                for (int i = 0; i < made.Length; i++)
                    records[i] = made[i] == null ? new SimpleCharInfo(null, 0, false) : new SimpleCharInfo(made[i]);
                into.CharInfoArray = records;
                return;
            }
            resultsShared = results != null;
            into.ShareEntries(source, count, keys, results);
        }

        /// <summary>The snapshot record of a compact entry (see Snapshot).</summary>
        internal static SimpleCharInfo Record(string source, AtomCharInfo[] keys, Result[] results, int i)
        {
            AtomCharInfo key = keys != null ? keys[i] : AtomCharInfo.Of(source[i]);
            return new SimpleCharInfo(key.Text, results?[i].Score ?? 0, Counts(key));
        }

        // Makes the CharInfo entries from the compact ones; the sentence keeps none of the compact arrays (a
        // snapshot may still hold them, unchanged).
        void Materialise()
        {
            var made = new CharInfo[count];
            for (int i = 0; i < count; i++)
            {
                Result result = results != null ? results[i] : default;
                made[i] = new CharInfo(KeyAt(i), alternatives?[i], result.Score, result.MatchedChar, result.MatchedPinyin);
            }
            entries = made;
            materialised = true;
            DropCompact();
        }

        void DropCompact()
        {
            keys = null;
            alternatives = null;
            results = null;
            resultsShared = false;
            count = 0;
        }

        // The token list of the sentence being built, reused (one per thread: sentences may be built anywhere).
        [ThreadStatic] static List<string> tokenBuffer;

        // ASCII letters form words and "[" opens a group; a text without either is one token per code unit.
        static readonly SearchValues<char> wordOrGroup =
            SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz[");

        // The compact entries of a text: a token with "," (a group column of several parts) is its first part
        // with the others as alternatives, and the map is not consulted for it; any other token is the atom of
        // its text, with the map's alternatives for it.
        void BuildEntries(string text, Dictionary<string, string[]> similar)
        {
            if (text.AsSpan().IndexOfAny(wordOrGroup) < 0)
            {
                count = text.Length;
                if (similar != null)
                    for (int i = 0; i < count; i++) AddMapped(i, AtomCharInfo.CodeUnitText(text[i]), similar);
                return;
            }

            List<string> tokens = tokenBuffer ??= new List<string>();
            tokens.Clear();
            AddTokens(text, tokens);
            count = tokens.Count;
            keys = new AtomCharInfo[count];
            for (int i = 0; i < count; i++)
            {
                string token = tokens[i];
                if (token.Length > 1 && token.Contains(','))
                {
                    string[] parts = token.Split(',');
                    keys[i] = new AtomCharInfo(parts[0]);
                    var list = new List<AtomCharInfo>(parts.Length - 1);
                    for (int k = 1; k < parts.Length; k++) list.Add(new AtomCharInfo(parts[k]));
                    Alternatives()[i] = list;
                    continue;
                }
                keys[i] = token.Length == 1 ? AtomCharInfo.Of(token[0]) : new AtomCharInfo(token);
                if (similar != null) AddMapped(i, token, similar);
            }
            tokens.Clear();
        }

        // A null alternatives array (JSON null) or null element has nothing to add and is skipped.
        void AddMapped(int i, string token, Dictionary<string, string[]> similar)
        {
            if (!similar.TryGetValue(token, out string[] texts) || texts == null) return;
            foreach (string text in texts)
                if (text != null) (Alternatives()[i] ??= new List<AtomCharInfo>()).Add(new AtomCharInfo(text));
        }

        List<AtomCharInfo>[] Alternatives() => alternatives ??= new List<AtomCharInfo>[count];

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
