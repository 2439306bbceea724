// A pinyin line that follows a Chinese text: whenever the source text changes (a question, a heard answer, a
// button's caption), this label shows its pinyin from the pinyin library, rich-text tags left out.
using Engine;

public class PinyinLine : GameBehaviour
{
    public Text source;
    Text _own;
    string _shown;

    protected override void Awake() => _own = GetComponent<Text>();

    protected override void LateUpdate() => Follow();

    /// <summary>Brings the line up to date with its source now.</summary>
    public void Follow()
    {
        if (_own == null || source == null || source.IsDestroyed) return;
        string now = source.text ?? "";
        if (now == _shown) return;
        _shown = now;
        _own.text = Vellumark.PinyinText.Of(WithoutTags(now));
    }

    /// <summary>The text with every tag ("&lt;" up to the next "&gt;") left out; a "&lt;" that no "&gt;" follows stays.
    /// A plain scan: the first pattern match of a process costs a few milliseconds of the frame it falls in.</summary>
    public static string WithoutTags(string text)
    {
        int open = text.IndexOf('<');
        if (open < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int from = 0;
        while (open >= 0)
        {
            int close = text.IndexOf('>', open + 1);
            if (close < 0) break;
            sb.Append(text, from, open - from);
            from = close + 1;
            open = text.IndexOf('<', from);
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }
}
