// The plain result of one expected character that scripts read.
namespace Vellumark
{
    public class SimpleCharInfo
    {
        /// <summary>The key character's text.</summary>
        public string Text;
        /// <summary>0, 70, 80, 90 or 100.</summary>
        public int Score;
        /// <summary>True when the character counts (neither punctuation nor a separator).</summary>
        public bool IsWord;

        public bool Matched => Score > 0;

        public SimpleCharInfo(CharInfo c)
        {
            if (c == null) throw new System.ArgumentNullException(nameof(c));
            Text = c.Key?.Text;
            Score = c.Score;
            IsWord = SentenceInfo.Counts(c);
        }

        public SimpleCharInfo(string text, int score, bool isWord)
        {
            Text = text;
            Score = score;
            IsWord = isWord;
        }
    }
}
