// Peer of the sentence scoring: the algorithm written the straightforward way, with new lists per
// comparison, a result object per atom pair, substrings for toneless readings, and readings and fuzzy
// variants worked out again for every atom.
using System;
using System.Collections.Generic;
using System.Text;
using morvesti.qelk;

namespace Vellumark.Bench.Speech
{
    public sealed class NaiveAtom
    {
        /// <summary>
        /// The first matching row wins, and the longer spelling comes first in its row, so "zh" is
        /// not taken for "z". An initial l is caught by the n row and gets n as partner; r reaches
        /// the last row and gets l.
        /// </summary>
        static readonly string[,] BlurInitial = { { "zh", "z" }, { "ch", "c" }, { "sh", "s" }, { "n", "l" }, { "h", "f" }, { "l", "r" } };
        /// <summary>
        /// Searched with Contains in this order, so "iang" and "uang" must come before "ang", and
        /// each nasal ending in g before its shorter partner, which it contains.
        /// </summary>
        static readonly string[,] BlurFinal = { { "iang", "ian" }, { "uang", "uan" }, { "ang", "an" }, { "eng", "en" }, { "ing", "in" } };

        public string Text;
        public string[] Pinyin, OneBlur, TwoBlur;
        public bool IsPunctuation, IsEnglish, IsSeparator;

        /// <summary>
        /// Text must not be empty. Punctuation and separators leave all the arrays null and English
        /// leaves the blur arrays null, so AtomScore has to test for both cases.
        /// </summary>
        public NaiveAtom(string text, NaivePinyin db)
        {
            Text = text;
            char c = text[0];
            IsPunctuation = char.IsPunctuation(c);
            IsEnglish = char.IsLetter(c) && c < 128;
            IsSeparator = char.IsSeparator(c);
            if (IsPunctuation || IsSeparator) return;
            // The added "1" stands where a tone digit would, because AtomScore cuts the last
            // character off every reading: "OK" becomes "ok1" and compares as "ok".
            if (IsEnglish) { Pinyin = new[] { text.ToLowerInvariant() + "1" }; return; }
            // A character that is not hanzi, such as a digit, gets no readings and can then match
            // only by identical text.
            Pinyin = db.GetCharPinyin(text, PinyinFormat.WITH_V) ?? new string[0];
            var one = new List<string>();
            var two = new List<string>();
            foreach (string py in Pinyin)
            {
                string s = py.Substring(0, py.Length - 1);
                string found = "", partner = "";
                for (int i = 0; i < 6; i++)
                {
                    if (s.StartsWith(BlurInitial[i, 0])) { found = BlurInitial[i, 0]; partner = BlurInitial[i, 1]; break; }
                    if (s.StartsWith(BlurInitial[i, 1])) { found = BlurInitial[i, 1]; partner = BlurInitial[i, 0]; break; }
                }
                string rest = s.Substring(found.Length), alt = "";
                for (int i = 0; i < 5; i++)
                {
                    if (rest.Contains(BlurFinal[i, 0])) { alt = rest.Replace(BlurFinal[i, 0], BlurFinal[i, 1]); break; }
                    if (rest.Contains(BlurFinal[i, 1])) { alt = rest.Replace(BlurFinal[i, 1], BlurFinal[i, 0]); break; }
                }
                // OneBlur changes the initial or the final, TwoBlur both. "zhang1" splits into
                // "zh" and "ang", giving "zang" and "zhan" in OneBlur and "zan" in TwoBlur.
                if (partner != "") one.Add(partner + rest);
                if (alt != "") one.Add(found + alt);
                if (partner != "" && alt != "") two.Add(partner + alt);
            }
            OneBlur = one.ToArray();
            TwoBlur = two.ToArray();
        }
    }

    public sealed class NaiveChar
    {
        sealed class ScoreInfo
        {
            public string Text, Pinyin;
            public int Score;
            public ScoreInfo(string text, string pinyin, int score) { Text = text; Pinyin = pinyin; Score = score; }
        }

        public NaiveAtom Key;
        public List<NaiveAtom> Similar = new List<NaiveAtom>();
        public int Score;
        public string MatchedChar, MatchedPinyin;

        /// <summary>
        /// A token such as "好,号" makes the first part the key and the others accepted alternatives.
        /// The length test keeps a lone comma as an ordinary punctuation key.
        /// </summary>
        public NaiveChar(string text, NaivePinyin db)
        {
            if (text.Length > 1 && text.Contains(','))
            {
                string[] parts = text.Split(',');
                Key = new NaiveAtom(parts[0], db);
                for (int i = 1; i < parts.Length; i++) Similar.Add(new NaiveAtom(parts[i], db));
            }
            else Key = new NaiveAtom(text, db);
        }

        /// <summary>
        /// Keeps the best score over all calls, since nothing here resets it. The strict comparison
        /// lets the first of equal matches stay, and 100 ends the search because nothing can beat
        /// it.
        /// </summary>
        public void Compare(NaiveChar other)
        {
            if (Key.IsPunctuation || Key.IsSeparator) return;
            var mine = new List<NaiveAtom> { Key };
            mine.AddRange(Similar);
            var theirs = new List<NaiveAtom> { other.Key };
            theirs.AddRange(other.Similar);
            foreach (NaiveAtom a in mine)
                foreach (NaiveAtom b in theirs)
                {
                    ScoreInfo s = AtomScore(a, b);
                    if (s.Score > Score) { Score = s.Score; MatchedChar = s.Text; MatchedPinyin = s.Pinyin; }
                    if (Score == 100) return;
                }
        }

        /// <summary>
        /// Same text or same reading with tone scores 100, same syllable in another tone 90, one
        /// blur 80 and two blurs 70. Against expected "zhang1", heard "zang1" scores 80 and "zan1"
        /// scores 70.
        /// </summary>
        static ScoreInfo AtomScore(NaiveAtom t, NaiveAtom m)
        {
            if (t.IsPunctuation || t.IsSeparator || m.IsPunctuation || m.IsSeparator) return new ScoreInfo(null, null, 0);
            if (t.Text == m.Text) return new ScoreInfo(m.Text, null, 100);
            int score = 0;
            string pinyin = null;
            foreach (string tp in t.Pinyin)
            {
                string tt = tp.Substring(0, tp.Length - 1);
                foreach (string mp in m.Pinyin)
                {
                    if (tp == mp) return new ScoreInfo(m.Text, mp, 100);
                    if (score < 90 && tt == mp.Substring(0, mp.Length - 1)) { score = 90; pinyin = mp; }
                }
                // From 80 up the blur lists cannot improve the result, but later readings are
                // still tried for a 90 or 100.
                if (score >= 80) continue;
                bool found = false;
                if (m.OneBlur != null)
                    foreach (string x in m.OneBlur)
                        if (tt == x) { score = 80; pinyin = x; found = true; }
                if (!found && m.TwoBlur != null)
                    foreach (string y in m.TwoBlur)
                        if (tt == y) { score = 70; pinyin = y; }
            }
            return new ScoreInfo(m.Text, pinyin, score);
        }
    }

    public sealed class NaiveSentence
    {
        public NaiveChar[] Chars;
        public int Score, CharCount, MatchedCount;

        /// <summary>
        /// Cuts the text into one token per position: a run of ASCII letters is one word, any other
        /// character stands alone, and a bracket group lists alternatives for the same stretch.
        /// </summary>
        public NaiveSentence(string text, NaivePinyin db)
        {
            var tokens = new List<string>();
            string word = "";
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if ((c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z')) { word += c; continue; }
                if (word != "") { tokens.Add(word); word = ""; }
                if (c != '[') { tokens.Add(c.ToString()); continue; }
                int close = text.IndexOf(']', i + 1);
                // An unclosed bracket is dropped and the text after it is read as ordinary
                // characters.
                if (close < 0) continue;
                string[] parts = text.Substring(i + 1, close - i - 1).Split(',');
                // Alternatives are turned into columns by position: "[你好,尼号]" gives the tokens
                // "你,尼" and "好,号". A shorter alternative adds nothing to the later columns, and
                // "[]" gives no token.
                var columns = new List<StringBuilder>();
                foreach (string part in parts)
                    for (int k = 0; k < part.Length; k++)
                    {
                        if (columns.Count <= k) columns.Add(new StringBuilder());
                        columns[k].Append(part[k]).Append(',');
                    }
                foreach (StringBuilder column in columns) tokens.Add(column.ToString(0, column.Length - 1));
                i = close;
            }
            if (word != "") tokens.Add(word);
            Chars = new NaiveChar[tokens.Count];
            for (int i = 0; i < tokens.Count; i++) Chars[i] = new NaiveChar(tokens[i], db);
        }

        public void Compare(NaiveSentence other)
        {
            // Position plays no part: each expected character searches the whole recognised
            // sentence, and one recognised character may satisfy several expected ones.
            foreach (NaiveChar e in Chars)
                foreach (NaiveChar r in other.Chars)
                {
                    e.Compare(r);
                    if (e.Score == 100) break;
                }
            CharCount = MatchedCount = 0;
            foreach (NaiveChar e in Chars)
            {
                if (e.Key.IsPunctuation || e.Key.IsSeparator) continue;
                CharCount++;
                // Any score above zero counts as a full match here, so a 70 weighs as much as a
                // 100 in the sentence score.
                if (e.Score > 0) MatchedCount++;
            }
            // An empty recognised sentence gives -1. When nothing matched, Score keeps its earlier
            // value, which is 0 on a new sentence.
            if (other.Chars.Length == 0) Score = -1;
            else if (MatchedCount != 0)
                Score = (int)MathF.Floor((float)MatchedCount / CharCount * 100f + BitConverter.Int32BitsToSingle(0x3F000002));
        }
    }
}
