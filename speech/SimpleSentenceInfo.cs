// The plain result of a sentence comparison that scripts read: a snapshot, unaffected by later changes
// to the sentence.
namespace Vellumark
{
    public class SimpleSentenceInfo
    {
        public string Text;
        public SimpleCharInfo[] CharInfoArray;
        public int Score;
        public int CharCount;
        public int MatchedCount;

        public SimpleSentenceInfo(SentenceInfo info)
        {
            Text = info.Text;
            Score = info.Score;
            CharCount = info.CharCount;
            MatchedCount = info.MatchedCount;
            CharInfo[] entries = info.CharInfoArray ?? new CharInfo[0];
            CharInfoArray = new SimpleCharInfo[entries.Length];
            for (int i = 0; i < entries.Length; i++)
                CharInfoArray[i] = entries[i] == null ? new SimpleCharInfo(null, 0, false) : new SimpleCharInfo(entries[i]);
        }
    }
}
