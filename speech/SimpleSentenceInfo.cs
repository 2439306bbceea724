// The plain result of a sentence comparison that scripts read: a snapshot, unaffected by later changes
// to the sentence.
namespace Vellumark
{
    public class SimpleSentenceInfo
    {
        public string Text;

        /// <summary>One record per entry of the sentence, same order and length.</summary>
        /// <remarks>
        /// Taken from a sentence whose entries are still compact, the records are made when this is first read,
        /// from the sentence's arrays as they stood (the sentence copies its results before changing them again);
        /// once made or set, the array is kept, so writes into it stick.
        /// </remarks>
        public SimpleCharInfo[] CharInfoArray
        {
            get
            {
                if (!recordsMade) MakeRecords();
                return records;
            }
            set
            {
                records = value;
                recordsMade = true;
                source = null;
                keys = null;
                results = null;
            }
        }

        public int Score;
        public int CharCount;
        public int MatchedCount;

        SimpleCharInfo[] records;
        bool recordsMade;
        // The sentence's compact entries at the time of the snapshot (see SentenceInfo.Snapshot).
        string source;
        int count;
        AtomCharInfo[] keys;
        SentenceInfo.Result[] results;

        public SimpleSentenceInfo(SentenceInfo info)
        {
            Text = info.Text;
            Score = info.Score;
            CharCount = info.CharCount;
            MatchedCount = info.MatchedCount;
            info.Snapshot(this);
        }

        internal void ShareEntries(string source, int count, AtomCharInfo[] keys, SentenceInfo.Result[] results)
        {
            this.source = source;
            this.count = count;
            this.keys = keys;
            this.results = results;
        }

        void MakeRecords()
        {
            var made = new SimpleCharInfo[count];
            for (int i = 0; i < count; i++) made[i] = SentenceInfo.Record(source, keys, results, i);
            CharInfoArray = made;
        }
    }
}
