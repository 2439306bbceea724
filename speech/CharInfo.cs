// One expected character of a spoken answer with its accepted alternatives and the best score it has
// reached against recognised characters: 100 same character or reading, 90 same syllable in another
// tone, 80 one fuzzy initial or final away, 70 both, 0 nothing. Scores only ever rise.
using System;
using System.Collections.Generic;

namespace Vellumark
{
    public class CharInfo
    {
        /// <summary>The expected (or recognised) character.</summary>
        public AtomCharInfo KeyChar
        {
            get
            {
                // A shared atom never leaves: whoever asks gets a private one (it may write into it).
                if (keyShared) { key = key.Clone(); keyShared = false; }
                return key;
            }
            set { key = value; keyShared = false; }
        }

        // The key atom; for an entry built from a one-code-unit text it is that code unit's shared atom
        // (AtomCharInfo.Of), and for an entry a sentence made the sentence's own atom, until KeyChar is first
        // read, so entries make no atoms of their own and the originals are never written.
        AtomCharInfo key;
        bool keyShared;

        /// <summary>The key atom as it stands, shared or not, for reading only.</summary>
        internal AtomCharInfo Key => key;
        /// <summary>Accepted alternatives, in the order added (the empty list of a new object is made when first read).</summary>
        public List<AtomCharInfo> SimilarChars
        {
            get => similarSet ? similar : (similarSet = true, similar = new List<AtomCharInfo>()).Item2;
            set { similar = value; similarSet = true; }
        }

        // Most entries never get alternatives, so their list is not made until someone asks for it.
        List<AtomCharInfo> similar;
        bool similarSet;
        /// <summary>Best score so far: 0, 70, 80, 90 or 100.</summary>
        public int Score;
        /// <summary>Text of the recognised atom that produced Score; null while Score is 0.</summary>
        public string MatchedChar;
        /// <summary>Reading or fuzzy variant that produced Score; null for a match by equal text.</summary>
        public string MatchedPinyin;

        /// <summary>
        /// An entry a sentence made from its own storage: the key is handed out as a private clone on first read
        /// (the sentence keeps the original for its snapshots), the alternatives list as it is.
        /// </summary>
        internal CharInfo(AtomCharInfo sharedKey, List<AtomCharInfo> alternatives, int score, string matchedChar, string matchedPinyin)
        {
            key = sharedKey;
            keyShared = true;
            if (alternatives != null) { similar = alternatives; similarSet = true; }
            Score = score;
            MatchedChar = matchedChar;
            MatchedPinyin = matchedPinyin;
        }

        public CharInfo(AtomCharInfo c)
        {
            KeyChar = c ?? throw new ArgumentNullException(nameof(c));
        }

        public CharInfo(string c)
        {
            if (c != null && c.Length == 1) { key = AtomCharInfo.Of(c[0]); keyShared = true; }
            else key = new AtomCharInfo(c);
        }

        /// <summary>The first atom is the key; it is taken out of the caller's list, which becomes SimilarChars.</summary>
        public CharInfo(List<AtomCharInfo> cs)
        {
            if (cs == null || cs.Count == 0) throw new ArgumentException("a character needs at least one atom", nameof(cs));
            KeyChar = cs[0] ?? throw new ArgumentException("the key atom is null", nameof(cs));
            cs.RemoveAt(0);
            SimilarChars = cs;
        }

        /// <summary>The first text is the key; each further (non-null) text becomes a similar character.</summary>
        public CharInfo(string[] cs)
        {
            if (cs == null || cs.Length == 0) throw new ArgumentException("a character needs at least one text", nameof(cs));
            KeyChar = new AtomCharInfo(cs[0]);
            SimilarChars = new List<AtomCharInfo>(cs.Length - 1);
            for (int i = 1; i < cs.Length; i++)
                if (cs[i] != null) SimilarChars.Add(new AtomCharInfo(cs[i]));
        }

        /// <summary>Appends an accepted alternative; null is skipped.</summary>
        public void AddSimilarChar(AtomCharInfo c)
        {
            if (c != null) Similar().Add(c);
        }

        /// <summary>Appends the atom of a text; null is skipped.</summary>
        public void AddSimilarChar(string c)
        {
            if (c != null) Similar().Add(new AtomCharInfo(c));
        }

        /// <summary>Appends the atom of each text in order; a null array or null element is skipped.</summary>
        public void AddSimilarChar(string[] cs)
        {
            if (cs == null) return;
            foreach (string c in cs) AddSimilarChar(c);
        }

        List<AtomCharInfo> Similar() => SimilarChars ??= new List<AtomCharInfo>();

        /// <summary>The alternatives as they stand, without making an empty list (null when there are none).</summary>
        internal List<AtomCharInfo> SimilarOrNull => similar;

        /// <summary>
        /// Scores this expected character (and its alternatives) against a recognised character (and its
        /// alternatives), raising Score when a pair does better; stops at the first 100.
        /// </summary>
        public void Compare(CharInfo charInfo)
        {
            if (charInfo == null) return;
            Compare(key, similar, charInfo.key, charInfo.similar, ref Score, ref MatchedChar, ref MatchedPinyin);
        }

        /// <summary>
        /// The comparison of one expected character (its key and alternatives) with one recognised character,
        /// on whatever holds the expected character's result: a CharInfo's fields or a sentence's own storage.
        /// </summary>
        internal static void Compare(AtomCharInfo key, List<AtomCharInfo> mine, AtomCharInfo theirKey, List<AtomCharInfo> theirs,
            ref int score, ref string matchedChar, ref string matchedPinyin)
        {
            if (key == null || key.IsPunctuation || key.IsSeparator) return;
            int mineCount = 1 + (mine?.Count ?? 0);
            int theirsCount = 1 + (theirs?.Count ?? 0);
            for (int i = 0; i < mineCount; i++)
            {
                AtomCharInfo a = i == 0 ? key : mine[i - 1];
                if (a == null) continue;
                for (int j = 0; j < theirsCount; j++)
                {
                    AtomCharInfo b = j == 0 ? theirKey : theirs[j - 1];
                    if (b == null) continue;
                    ScoreInfo s = GetAtomCharScore(a, b);
                    if (s.Score > score)
                    {
                        score = s.Score;
                        matchedChar = s.Text;
                        matchedPinyin = s.Pinyin;
                    }
                    if (score == 100) return;
                }
            }
        }

        static ScoreInfo GetAtomCharScore(AtomCharInfo target, AtomCharInfo matching)
        {
            if (target.IsPunctuation || target.IsSeparator || matching.IsPunctuation || matching.IsSeparator)
                return new ScoreInfo(null, null, 0);
            if (string.Equals(target.Text, matching.Text, StringComparison.Ordinal))
                return new ScoreInfo(matching.Text, null, 100);
            return GetPinyinScore(target, matching);
        }

        // Tones count only for 100 and 90; the fuzzy tests compare the target's toneless readings with the
        // recognised atom's fuzzy variants. Atoms that still share their code unit's readings compare interned
        // ids; the others compare their strings (spans avoid cutting the tone digit off into new strings).
        static ScoreInfo GetPinyinScore(AtomCharInfo target, AtomCharInfo matching)
        {
            AtomCharInfo.ReadingTemplate mine = target.Shared, theirs = matching.Shared;
            if (mine != null && theirs != null) return GetPinyinScoreById(mine, theirs, matching.Text);

            int score = 0;
            string pinyin = null;
            string[] targetReadings = target.pinyin;
            if (targetReadings == null) return new ScoreInfo(matching.Text, null, 0);
            string[] readings = matching.pinyin, one = matching.oneBlur, two = matching.twoBlur;

            foreach (string t in targetReadings)
            {
                if (t == null) continue;
                ReadOnlySpan<char> tt = Toneless(t);
                if (readings != null)
                    foreach (string m in readings)
                    {
                        if (m == null) continue;
                        if (string.Equals(t, m, StringComparison.Ordinal)) return new ScoreInfo(matching.Text, m, 100);
                        if (score >= 90) continue;
                        ReadOnlySpan<char> mm = Toneless(m);
                        // Lengths first: most pairs differ there, and then the call is not worth making.
                        if (mm.Length == tt.Length && tt.SequenceEqual(mm)) { score = 90; pinyin = m; }
                    }
                if (score >= 80) continue;

                bool fuzzyInitialOrFinal = false;
                if (one != null)
                    foreach (string x in one)
                        if (x != null && x.Length == tt.Length && tt.SequenceEqual(x)) { score = 80; pinyin = x; fuzzyInitialOrFinal = true; }
                if (fuzzyInitialOrFinal || two == null) continue;
                foreach (string y in two)
                    if (y != null && y.Length == tt.Length && tt.SequenceEqual(y)) { score = 70; pinyin = y; }
            }
            return new ScoreInfo(matching.Text, pinyin, score);
        }

        // The same steps on ids: equal ids are equal strings, and the templates hold no null forms.
        static ScoreInfo GetPinyinScoreById(AtomCharInfo.ReadingTemplate target, AtomCharInfo.ReadingTemplate matching, string text)
        {
            int score = 0;
            string pinyin = null;
            int[] targetIds = target.PinyinIds, targetToneless = target.TonelessIds;
            int[] ids = matching.PinyinIds, toneless = matching.TonelessIds, one = matching.OneBlurIds, two = matching.TwoBlurIds;
            for (int i = 0; i < targetIds.Length; i++)
            {
                int t = targetIds[i], tt = targetToneless[i];
                for (int j = 0; j < ids.Length; j++)
                {
                    if (ids[j] == t) return new ScoreInfo(text, matching.Pinyin[j], 100);
                    if (score < 90 && toneless[j] == tt) { score = 90; pinyin = matching.Pinyin[j]; }
                }
                if (score >= 80) continue;

                bool fuzzyInitialOrFinal = false;
                for (int j = 0; j < one.Length; j++)
                    if (one[j] == tt) { score = 80; pinyin = matching.OneBlur[j]; fuzzyInitialOrFinal = true; }
                if (fuzzyInitialOrFinal) continue;
                for (int j = 0; j < two.Length; j++)
                    if (two[j] == tt) { score = 70; pinyin = matching.TwoBlur[j]; }
            }
            return new ScoreInfo(text, pinyin, score);
        }

        static ReadOnlySpan<char> Toneless(string reading) =>
            reading.Length > 0 ? reading.AsSpan(0, reading.Length - 1) : ReadOnlySpan<char>.Empty;

        /// <summary>Result of one atom-to-atom comparison (a value, so comparing allocates nothing).</summary>
        internal readonly struct ScoreInfo
        {
            public readonly string Text;
            public readonly string Pinyin;
            public readonly int Score;

            public ScoreInfo(string text, string pinyin, int score)
            {
                Text = text;
                Pinyin = pinyin;
                Score = score;
            }
        }
    }
}
