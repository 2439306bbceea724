// Fits a wrapping text to its box: whenever the text or the box changes, the font starts again at the size the
// text was built with and steps down, no lower than minSize, until the wrapped lines fit the box's height.
// It works only while its condition holds (none: always); otherwise the font is left as others set it.
using System;
using Engine;

public class FitText : GameBehaviour
{
    public int minSize = 16;
    public Func<bool> when;

    Text _text;
    int _full = -1;
    string _fitted;
    Vector2 _box;
    int _set;
    bool _active;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void LateUpdate() => Fit();

    /// <summary>Fits the text now if it or its box changed since the last fit.</summary>
    public void Fit()
    {
        if (_text == null) return;
        if (_full < 0) _full = _text.fontSize;
        bool active = when == null || when();
        var box = _text.rectTransform.rect.size;
        if (!active) { _active = false; return; }
        if (_active && _fitted == _text.text && box == _box && _text.fontSize == _set) return;
        _active = true; _fitted = _text.text; _box = box;
        int size = _full;
        _text.fontSize = size;
        while (size > minSize && _text.preferredHeight > box.y) _text.fontSize = size = Math.Max(minSize, size - 2);
        _set = size;
    }
}
