// A one-line (or multi-line) text entry. A press focuses it and puts the caret at the pressed character;
// while focused, typed characters (Input.inputString: any script, Chinese included, as the window's text
// input delivers it) replace the selection at the caret, Backspace deletes, Left/Right move the caret (with
// Shift they extend the selection), Ctrl+A selects all, Return ends the edit (or adds a line break when
// lineType is MultiLineNewline), Escape ends it restoring the text it started with. characterLimit (0 = none)
// caps the length; contentType can restrict input to numbers, and a Password or Pin field shows '*' for
// each character. onValueChanged gets every change, onEndEdit
// the text when editing ends (also when focus moves elsewhere). The caret is a thin image child of the text.
using System;
using System.Text;

namespace Engine
{
    /// <summary>
    /// Keeps an editable string with a caret and a selection, and mirrors it into a Text component.
    /// ActivateInputField starts an edit, OnUpdateSelected turns keyboard state into caret moves
    /// and edits, and DeactivateInputField ends it. Edits pass through SetText, which limits the
    /// text, refreshes the label and then notifies. UpdateCaret and UpdateSelection place child
    /// images from the character positions of the text generator, so the text must be rebuilt
    /// before those positions are read.
    /// </summary>
    public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
    {
        public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
        public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
        public class OnChangeEvent : UIEvent<string> { }
        public class SubmitEvent : UIEvent<string> { }
        public delegate char OnValidateInput(string text, int charIndex, char addedChar);

        [SerializeField] protected string m_Text = "";
        Text _textComponent;
        Graphic _placeholder;
        /// <summary>
        /// Positions between characters, from 0 to the text length; the selection lies between them
        /// and is empty when they are equal. In "hello", anchor 1 and caret 4 select "ell"; the
        /// caret may also be the smaller one.
        /// </summary>
        int _caret, _anchor;
        bool _focused;
        /// <summary>
        /// Snapshot taken when an edit starts, which Escape writes back.
        /// </summary>
        string _originalText = "";
        Image _caretImage;
        /// <summary>
        /// Pool of highlight images, grown when a selection covers more lines than before; spare
        /// ones are disabled and reused.
        /// </summary>
        readonly System.Collections.Generic.List<Image> _selectionImages = new();

        /// <summary>
        /// Counts UTF-16 units, so a character stored as a surrogate pair uses two.
        /// </summary>
        public int characterLimit;
        public ContentType contentType = ContentType.Standard;
        public LineType lineType = LineType.SingleLine;
        public bool readOnly;
        public float caretBlinkRate = 0.85f;
        public int caretWidth = 2;
        public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
        public Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
        public OnChangeEvent onValueChanged = new();
        public SubmitEvent onEndEdit = new();
        /// <summary>
        /// When set, it replaces the contentType check entirely; returning '\0' drops the
        /// character.
        /// </summary>
        public OnValidateInput onValidateInput;

        public Text textComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
        public Graphic placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }
        public bool isFocused => _focused;
        public bool multiLine => lineType != LineType.SingleLine;

        public string text
        {
            get => m_Text;
            // Assigning from code raises onValueChanged too, if the text really changes;
            // SetTextWithoutNotify is the quiet way.
            set => SetText(value, true);
        }

        public void SetTextWithoutNotify(string value) => SetText(value, false);

        /// <summary>
        /// Moves both ends, so setting it clears the selection; the two selection properties below
        /// move one end each.
        /// </summary>
        public int caretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, m_Text.Length); UpdateCaret(); } }
        public int selectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, m_Text.Length); UpdateCaret(); } }
        public int selectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, m_Text.Length); UpdateCaret(); } }
        public string selectedText => m_Text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

        void SetText(string value, bool notify)
        {
            value ??= "";
            // Cut before the comparison: with a limit of 3, assigning "abcd" over "abc" counts as
            // no change and raises nothing.
            if (characterLimit > 0 && value.Length > characterLimit) value = value.Substring(0, characterLimit);
            if (value == m_Text) return;
            m_Text = value;
            // Shorter text could leave the indices past its end, so they are pulled back before
            // the label and caret are redrawn. Listeners run last and see text, caret and label in
            // agreement.
            _caret = Math.Min(_caret, m_Text.Length); _anchor = Math.Min(_anchor, m_Text.Length);
            UpdateLabel();
            if (notify) onValueChanged.Invoke(m_Text);
        }

        protected override void OnEnable() { base.OnEnable(); UpdateLabel(); }
        /// <summary>
        /// The edit is ended before the base class disables, so onEndEdit is still raised for a
        /// field switched off while in use.
        /// </summary>
        protected override void OnDisable() { if (_focused) DeactivateInputField(); base.OnDisable(); }

        public void ActivateInputField()
        {
            if (_focused || !IsActive() || !IsInteractable()) return;
            // Set before the selection call below, so a call back into this method during it
            // returns at the guard.
            _focused = true;
            _originalText = m_Text;
            _caret = _anchor = m_Text.Length;
            if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
            UpdateCaret();
        }

        public void DeactivateInputField()
        {
            if (!_focused) return;
            // Cleared before onEndEdit runs, so a listener that moves the selection, and thereby
            // triggers OnDeselect, does not raise the event again.
            _focused = false;
            _anchor = _caret;
            UpdateCaret();
            onEndEdit.Invoke(m_Text);
        }

        public void MoveTextEnd(bool shift) { _caret = m_Text.Length; if (!shift) _anchor = _caret; UpdateCaret(); }
        public void MoveTextStart(bool shift) { _caret = 0; if (!shift) _anchor = _caret; UpdateCaret(); }
        public void SelectAll() { _anchor = 0; _caret = m_Text.Length; UpdateCaret(); }

        public override void OnPointerDown(PointerEventData eventData)
        {
            base.OnPointerDown(eventData);
            if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
            // Read before activation sets the flag. If the press cannot be mapped onto the text, a
            // field already in use keeps its caret, while a newly focused one puts it at the end.
            bool wasFocused = _focused;
            ActivateInputField();
            if (_textComponent != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.rectTransform, eventData.position, null, out var local))
            {
                _caret = _anchor = CharIndexAt(local);
                UpdateCaret();
            }
            else if (!wasFocused) MoveTextEnd(false);
        }

        public virtual void OnPointerClick(PointerEventData eventData) { }

        public virtual void OnSubmit(BaseEventData eventData) { if (!_focused) ActivateInputField(); }

        public override void OnDeselect(BaseEventData eventData)
        {
            // This is how onEndEdit is raised when focus moves elsewhere; after Return or Escape
            // the field is already unfocused and the call does nothing.
            DeactivateInputField();
            base.OnDeselect(eventData);
        }

        /// <summary>
        /// Returns the caret position nearest to a point in the text's local space, after a rebuild
        /// so that the positions match the current text.
        /// </summary>
        int CharIndexAt(Vector2 local)
        {
            _textComponent.Rebuild();
            var gen = _textComponent.cachedTextGenerator;
            var chars = gen.characters;
            if (chars.Count == 0) return 0;
            int best = 0; float bestD = float.MaxValue;
            // The position after the last character counts as well: "abc" offers 0 to 3, as far as
            // the generator has entries.
            for (int i = 0; i < chars.Count && i <= m_Text.Length; i++)
            {
                var c = chars[i].cursorPos;
                float lineH = _textComponent.fontSize * _textComponent.lineSpacing;
                float dy = local.y > c.y ? local.y - c.y : local.y < c.y - lineH ? c.y - lineH - local.y : 0;
                float d = MathF.Abs(local.x - c.x) + dy * 1000;
                if (d < bestD) { bestD = d; best = i; }
            }
            return best;
        }

        public virtual void OnUpdateSelected(BaseEventData eventData)
        {
            if (!_focused) return;
            eventData.Use();
            bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
            // The Escape that ends the edit is this field's: it must not also take the screen back.
            if (Input.GetKeyDown(KeyCode.Escape)) { Input.UseKey(KeyCode.Escape); SetText(_originalText, true); DeactivateInputField(); return; }
            if (Input.GetKeyDown(KeyCode.Return))
            {
                // A line break goes through Insert like typed text, so it replaces the selection
                // and respects the limit; in the other line types Return ends the edit.
                if (lineType == LineType.MultiLineNewline) Insert("\n");
                else { DeactivateInputField(); return; }
            }
            if (ctrl && Input.GetKeyDown(KeyCode.A)) { SelectAll(); return; }
            if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(-1, shift);
            if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(+1, shift);
            if (Input.GetKeyDown(KeyCode.Backspace) && !readOnly)
            {
                if (_caret != _anchor) DeleteSelection();
                else if (_caret > 0)
                {
                    // A surrogate pair is removed whole, since half of one is not a valid
                    // character.
                    int n = _caret >= 2 && char.IsLowSurrogate(m_Text[_caret - 1]) && char.IsHighSurrogate(m_Text[_caret - 2]) ? 2 : 1;
                    // The caret moves first because SetText redraws it and notifies listeners. In
                    // "abc" with the caret at 3, it goes to 2 and Remove(2, 1) leaves "ab".
                    _caret -= n; _anchor = _caret;
                    SetText(m_Text.Remove(_caret, n), true);
                }
                UpdateCaret();
            }
            string typed = Input.inputString;
            // Text arriving with Ctrl held is ignored, so shortcuts type nothing.
            if (!string.IsNullOrEmpty(typed) && !ctrl) Insert(typed);
            // MoveCaret changes only the indices; this call makes the move visible.
            UpdateCaret();
        }

        void MoveCaret(int d, bool shift)
        {
            // Without Shift, an arrow collapses the selection to its edge and takes no further
            // step: with 2 to 5 selected, Left gives 2 and Right gives 5.
            if (!shift && _caret != _anchor) { _caret = d < 0 ? Math.Min(_caret, _anchor) : Math.Max(_caret, _anchor); _anchor = _caret; return; }
            _caret = Math.Clamp(_caret + d, 0, m_Text.Length);
            if (!shift) _anchor = _caret;
        }

        void DeleteSelection()
        {
            int s = Math.Min(_caret, _anchor), len = Math.Abs(_caret - _anchor);
            _caret = _anchor = s;
            SetText(m_Text.Remove(s, len), true);
        }

        /// <summary>Inserts typed text at the caret (replacing the selection), as far as validation and the limit allow.</summary>
        void Insert(string typed)
        {
            if (readOnly) return;
            int s = Math.Min(_caret, _anchor), len = Math.Abs(_caret - _anchor);
            // Characters are gathered in a copy, so a batch of typed text raises onValueChanged at
            // most once.
            var sb = new StringBuilder(m_Text.Remove(s, len));
            int at = s;
            foreach (char raw in typed)
            {
                if (raw == '\r' || (raw == '\n' && !multiLine) || raw == '\b' || raw == '\u007f') continue;
                // Measured after the selection is taken out, so replaced characters free their
                // room. With a limit of 5 and "ell" selected in "hello", typing "abcd" gives
                // "habco".
                if (characterLimit > 0 && sb.Length >= characterLimit) break;
                char c = onValidateInput != null ? onValidateInput(sb.ToString(), at, raw) : Validate(sb, at, raw);
                if (c == '\0') continue;
                sb.Insert(at++, c);
            }
            _caret = _anchor = at;
            string result = sb.ToString();
            // SetText returns early on equal text, for example when a selected "a" is replaced by
            // "a", so the moved caret has to be redrawn here.
            if (result != m_Text) SetText(result, true);
            else UpdateCaret();
        }

        /// <summary>
        /// Returns the character to accept it or '\0' to refuse it; sb is the text without the
        /// selection, and at is the insertion index in it.
        /// </summary>
        char Validate(StringBuilder sb, int at, char c)
        {
            switch (contentType)
            {
                case ContentType.IntegerNumber:
                case ContentType.Pin:
                    if (c >= '0' && c <= '9') return c;
                    // A minus is accepted only at the front and only once: "5" can become "-5",
                    // but "-5" takes no second one.
                    return c == '-' && at == 0 && contentType == ContentType.IntegerNumber && (sb.Length == 0 || sb[0] != '-') ? c : '\0';
                case ContentType.DecimalNumber:
                    if (c >= '0' && c <= '9') return c;
                    if (c == '-' && at == 0 && (sb.Length == 0 || sb[0] != '-')) return c;
                    return c == '.' && sb.ToString().IndexOf('.') < 0 ? c : '\0';
                case ContentType.Alphanumeric:
                    return char.IsLetterOrDigit(c) ? c : '\0';
                default:
                    return c;
            }
        }

        /// <summary>Password and PIN fields show one '*' per character, never the text.</summary>
        bool IsMasked => contentType == ContentType.Password || contentType == ContentType.Pin;
        bool _labelMasked;   // what the label shows; contentType is a field, so a change is seen in LateUpdate

        void UpdateLabel()
        {
            _labelMasked = IsMasked;
            if (_textComponent != null)
                _textComponent.text = _labelMasked ? new string('*', m_Text.Length) : m_Text;
            if (_placeholder != null) _placeholder.enabled = string.IsNullOrEmpty(m_Text);
            UpdateCaret();
        }

        protected override void LateUpdate()
        {
            if (_labelMasked != IsMasked) UpdateLabel();
            if (_caretImage == null) return;
            // The rate is in blinks per second of unscaled time, visible for the first half of
            // each: 0.85 gives a cycle of about 1.18 seconds. Zero or less keeps the caret steady.
            bool on = _focused && (caretBlinkRate <= 0 || (Time.unscaledTime * caretBlinkRate) % 1f < 0.5f);
            if (_caretImage.enabled != on) _caretImage.enabled = on;
        }

        void UpdateCaret()
        {
            if (_textComponent == null || !_focused)
            {
                if (_caretImage != null) _caretImage.enabled = false;
                foreach (var img in _selectionImages) img.enabled = false;
                return;
            }
            if (_caretImage == null)
            {
                var go = new GameObject("Caret", typeof(RectTransform));
                go.transform.SetParent(_textComponent.transform, false);
                _caretImage = go.AddComponent<Image>();
                _caretImage.raycastTarget = false;
                var crt = _caretImage.rectTransform;
                // Anchored to the text's lower-left corner with a top-left pivot, so a position
                // means the offset from that corner to the top of the caret.
                crt.anchorMin = crt.anchorMax = Vector2.zero;
                crt.pivot = new Vector2(0, 1);
            }
            _caretImage.color = caretColor;
            _textComponent.Rebuild();
            var chars = _textComponent.cachedTextGenerator.characters;
            var r = _textComponent.rectTransform.rect;
            // If the generator has no entry for this index, the caret goes to the top left of the
            // text rectangle.
            Vector2 pos = chars.Count > _caret ? chars[_caret].cursorPos : new Vector2(r.xMin, r.yMax);
            var rt = _caretImage.rectTransform;
            rt.sizeDelta = new Vector2(caretWidth, _textComponent.fontSize * _textComponent.lineSpacing);
            // Converts from pivot-relative to corner-relative: with r.min at (-100, -20), a cursor
            // at (-60, 20) lands at (40, 40).
            rt.anchoredPosition = pos - r.min;
            _caretImage.enabled = true;
            UpdateSelection(chars, r);
        }

        /// <summary>One translucent highlight rectangle (over the text) per line that the selection covers.</summary>
        void UpdateSelection(System.Collections.Generic.List<UICharInfo> chars, Rect r)
        {
            int from = Math.Min(_caret, _anchor), to = Math.Max(_caret, _anchor), used = 0;
            var lines = _textComponent.cachedTextGenerator.lines;
            float lineH = _textComponent.fontSize * _textComponent.lineSpacing;
            for (int li = 0; li < lines.Count && from < to; li++)
            {
                // Clips the selection to this line, which ends where the next one starts. With
                // lines starting at 0 and 6, selecting 4 to 8 gives 4 to 6 and 6 to 8.
                int start = Math.Max(from, lines[li].startCharIdx);
                int end = Math.Min(to, li + 1 < lines.Count ? lines[li + 1].startCharIdx : m_Text.Length);
                if (start >= end || end >= chars.Count && start >= chars.Count) continue;
                float x0 = chars[Math.Min(start, chars.Count - 1)].cursorPos.x;
                var last = chars[Math.Min(end - 1, chars.Count - 1)];
                float x1 = last.cursorPos.x + last.charWidth;
                if (used == _selectionImages.Count)
                {
                    var go = new GameObject("Selection", typeof(RectTransform));
                    go.transform.SetParent(_textComponent.transform, false);
                    // Earlier siblings are drawn first, so the highlight stays behind the caret.
                    go.transform.SetAsFirstSibling();
                    var img = go.AddComponent<Image>();
                    img.raycastTarget = false;
                    var rt0 = img.rectTransform;
                    rt0.anchorMin = rt0.anchorMax = Vector2.zero; rt0.pivot = new Vector2(0, 1);
                    _selectionImages.Add(img);
                }
                var sel = _selectionImages[used++];
                sel.color = selectionColor;
                sel.rectTransform.sizeDelta = new Vector2(Math.Max(0, x1 - x0), lineH);
                sel.rectTransform.anchoredPosition = new Vector2(x0, lines[li].topY) - r.min;
                sel.enabled = true;
            }
            // Switches off highlights left from a larger selection, and all of them when nothing
            // is selected.
            for (int i = used; i < _selectionImages.Count; i++) _selectionImages[i].enabled = false;
        }
    }
}
