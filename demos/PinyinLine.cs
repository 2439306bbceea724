// A pinyin line that follows a Chinese text: whenever the source text changes (a question, a heard answer, a
// button's caption), this label shows its pinyin from the pinyin library, rich-text tags left out.
using System.Text.RegularExpressions;
using Engine;

public class PinyinLine : GameBehaviour
{
    public Text source;
    Text _own;
    string _shown;

    static readonly Regex Tags = new("<[^>]*>");

    protected override void Awake() => _own = GetComponent<Text>();

    protected override void LateUpdate() => Follow();

    /// <summary>Brings the line up to date with its source now.</summary>
    public void Follow()
    {
        if (_own == null || source == null || source.IsDestroyed) return;
        string now = source.text ?? "";
        if (now == _shown) return;
        _shown = now;
        _own.text = Vellumark.PinyinText.Of(Tags.Replace(now, ""));
    }
}
