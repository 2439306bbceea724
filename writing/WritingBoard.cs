// The writing practice board of the sample app, built in code: what a shipped app keeps as templates and
// scene content (a 田字格 practice square in design-square units with the outline,
// paint and brush layers, the stroke and brush templates, character buttons, a status line with pinyin, a
// stroke counter and a progress bar), laid out under a screen's title bar. The screen and the lesson are a
// script (content/lua/WritingScreen.lua): it picks the character, runs the demonstration and the tracing
// through `character`, and reports progress here.
// Stroke data is read from the stroke archive ("strokes.kelbra3d", assets "assets/app/strokes/<hex>.json")
// through AssetBundleManager. Script-visible as CharacterDraw.WritingBoard.
using System;
using Engine;
using Vellumark;
using Object = Engine.Object;

namespace CharacterDraw
{
    public class WritingBoard : GameBehaviour
    {
        public Character character;
        public Text status;
        public Text statusPinyin;
        public Text counter;
        /// <summary>The stroke counter's pinyin, under it.</summary>
        public Text counterPinyin;
        public Image progressFill;
        public Text bigCharacter;
        /// <summary>The pinyin of the practised character, beside it.</summary>
        public Text bigPinyin;
        /// <summary>The character of the marked (practised) tile, or null.</summary>
        public string selected;
        /// <summary>Called with the character of the button the learner picked.</summary>
        public Action<string> onPick;
        /// <summary>Called when the learner asks to watch the character again.</summary>
        public Action onReplay;

        public const string StrokeArchive = "strokes.kelbra3d";
        public const float BoardSide = 580;
                static readonly Color GridRed = new(0.85f, 0.3f, 0.25f, 1f);
        static readonly Color Ink = new(0.12f, 0.1f, 0.1f, 1f);
        static readonly Color TileColor = new(0.98f, 0.83f, 0.45f, 1f), TilePinyin = new(0.45f, 0.35f, 0.2f, 1f);
        // The marked tile and the big pinyin: a red that white text (and the paper behind the pinyin) reads on at 4.5:1.
        static readonly Color SelectedColor = new(0.761f, 0.263f, 0.180f, 1f);

        // The pick tiles by character: their background and labels, for marking the practised one.
        readonly System.Collections.Generic.Dictionary<string, (Image back, Text hanzi, Text pinyin)> _tiles = new();

        /// <summary>Builds the board under <paramref name="parent"/> (a full-screen rectangle of 1280 × 800 units
        /// with a 120-unit title bar on top); <paramref name="characters"/> become the pick buttons.</summary>
        public static WritingBoard Build(Transform parent, string characters)
        {
            if (parent == null) throw new ArgumentNullException(nameof(parent), "WritingBoard.Build needs a parent");
            var root = Node("WritingBoard", parent, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero);
            root.anchorMax = Vector2.one;
            if (EventSystem.current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
            var board = root.gameObject.AddComponent<WritingBoard>();
            board.Lay(root, characters ?? "");
            return board;
        }

        /// <summary>Gives the character the stroke data of <paramref name="ch"/>; false (and a warning) when none ships.</summary>
        public bool LoadCharacter(string ch)
        {
            if (string.IsNullOrEmpty(ch)) return false;
            int cp = char.ConvertToUtf32(ch, 0);
            string asset = $"assets/app/strokes/{cp:x4}.json";
            var bundle = SingletonMono<AssetBundleManager>.Instance?.Load(StrokeArchive);
            var text = bundle?.LoadAsset<TextAsset>(asset);
            if (text == null) { Util.LogWarning($"WritingBoard: no stroke data for '{ch}' ({asset})"); return false; }
            character.ClearBrushPath();
            character.ClearPainter();
            character.ClearCharacter();
            character.painter.ClearRenderTex();
            character.jsonTextAsset = text;
            bigCharacter.text = ch;
            bigPinyin.text = PinyinText.Of(ch);
            Select(ch);
            return true;
        }

        public void SetStatus(string text, string pinyin = "")
        {
            status.text = text ?? "";
            statusPinyin.text = pinyin ?? "";
        }

        // The stroke numbers the counter shows now.
        int _shownDone = -1, _shownTotal = -1;
        // The counter's lines by stroke and count, made once each (a lesson shows the same ones again).
        readonly System.Collections.Generic.Dictionary<(int, int), (string text, string pinyin)> _counterTexts = new();

        (string text, string pinyin) CounterText(int stroke, int total)
        {
            if (total <= 0) return ("", "");
            if (!_counterTexts.TryGetValue((stroke, total), out var t))
            {
                string text = $"第 {stroke} 笔 / 共 {total} 笔";
                _counterTexts[(stroke, total)] = t = (text, PinyinText.Of(text));
            }
            return t;
        }

        /// <summary>Shows stroke <paramref name="done"/> of <paramref name="total"/> and the current stroke's progress.</summary>
        public void SetProgress(int done, int total, float strokeProgress)
        {
            // The counter's text changes with the stroke, not with the progress inside it: it is made anew only then.
            if (done != _shownDone || total != _shownTotal || string.IsNullOrEmpty(counter.text) && total > 0)
            {
                var (text, pinyin) = CounterText(Math.Min(done + 1, total), total);
                counter.text = text;
                counterPinyin.text = pinyin;
                _shownDone = done; _shownTotal = total;
            }
            float overall = total > 0 ? (done + Math.Clamp(float.IsFinite(strokeProgress) ? strokeProgress : 0, 0, 1)) / total : 0;
            progressFill.fillAmount = overall;
        }

        public void SetInkColor(Color c) => character.painter.SetBrushColor(c);

        /// <summary>The pointer in the brushes' design-square space (the square is 1024 units).</summary>
        Vector3 PointerInSquare()
        {
            Vector3 m = Input.mousePosition;
            return character.brushParent.InverseTransformPoint(new Vector3(m.x, m.y, 0));
        }

        /// <summary>Whether the pointer is over the practice square.</summary>
        public bool PointerOnBoard()
        {
            if (character == null || character.brushParent == null) return false;
            Vector3 p = PointerInSquare();
            return p.x >= 0 && p.y >= 0 && p.x <= 1024 && p.y <= 1024;
        }

        /// <summary>How far the pointer is from <paramref name="brush"/>, in design-square units; -1 without a brush.
        /// What the lesson watches every frame while the learner traces (the numbers stay on this side).</summary>
        public float PointerDistance(Brush brush)
        {
            if (!Object.IsAlive(brush) || character == null || character.brushParent == null) return -1;
            Vector3 p = PointerInSquare();
            Vector3 at = brush.transform.localPosition;
            float dx = p.x - at.x, dy = p.y - at.y;
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        /// <summary>Marks the tile of <paramref name="ch"/> as the practised one (a red tile, white text) and unmarks the others.</summary>
        public void Select(string ch)
        {
            selected = ch != null && _tiles.ContainsKey(ch) ? ch : null;
            foreach (var (tileChar, t) in _tiles)
            {
                bool on = tileChar == selected;
                t.back.color = on ? SelectedColor : TileColor;
                t.hanzi.color = on ? Color.white : Ink;
                t.pinyin.color = on ? Color.white : TilePinyin;
            }
        }

        /// <summary>The pinyin label of the tile of <paramref name="ch"/>, or null.</summary>
        public Text TilePinyinLabel(string ch) => ch != null && _tiles.TryGetValue(ch, out var t) ? t.pinyin : null;

        /// <summary>True when the tile of <paramref name="ch"/> is marked as the practised one.</summary>
        public bool IsMarked(string ch) => ch != null && ch == selected;

        // ---- building -------------------------------------------------------------------------------

        static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            rt.SetParent(parent, false);
            rt.anchorMin = rt.anchorMax = anchor;
            rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
            rt.sizeDelta = size;
            rt.anchoredPosition = pos;
            return rt;
        }

        static Image Box(string name, Transform parent, Vector2 pos, Vector2 size, Color color, Vector2? pivot = null)
        {
            var img = Node(name, parent, Vector2.zero, pos, size, pivot ?? Vector2.zero).gameObject.AddComponent<Image>();
            img.color = color;
            img.raycastTarget = false;
            return img;
        }

        static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 anchor, Vector2 pos, Vector2 box)
        {
            var t = Node(name, parent, anchor, pos, box).gameObject.AddComponent<Text>();
            t.text = text; t.fontSize = size; t.color = color; t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
            return t;
        }

        static RawImage Disc(string name, Transform parent, float size, Color color, Texture2D tex)
        {
            var img = Node(name, parent, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size, size)).gameObject.AddComponent<RawImage>();
            img.texture = tex; img.color = color; img.raycastTarget = false;
            return img;
        }

        void Lay(Transform root, string characters)
        {
            // The practice square: BoardSide units on screen for the 1024-unit design square.
            float s = BoardSide / 1024f;
            var frame = Box("Frame", root, new Vector2(90, 50), new Vector2(BoardSide + 12, BoardSide + 12), GridRed);
            Box("Paper", frame.transform, new Vector2(6, 6), new Vector2(BoardSide, BoardSide), Color.white);
            var grid = Node("Grid", frame.transform, Vector2.zero, new Vector2(6, 6), new Vector2(BoardSide, BoardSide), Vector2.zero);
            var dash = new Color(0.9f, 0.55f, 0.5f, 1);
            for (float at = 0; at < BoardSide; at += 24)
            {
                float len = Math.Min(12, BoardSide - at);
                Box("h", grid, new Vector2(at, BoardSide / 2 - 1), new Vector2(len, 2), dash);
                Box("v", grid, new Vector2(BoardSide / 2 - 1, at), new Vector2(2, len), dash);
            }
            var design = Node("Design", frame.transform, Vector2.zero, new Vector2(6, 6), new Vector2(1024, 1024), Vector2.zero);
            design.localScale = new Vector3(s, s, 1);
            var outlines = Node("Outlines", design, Vector2.zero, Vector2.zero, new Vector2(1024, 1024), Vector2.zero);
            var ink = Node("Ink", design, Vector2.zero, Vector2.zero, new Vector2(1024, 1024), Vector2.zero);
            var brushes = Node("Brushes", design, Vector2.zero, Vector2.zero, new Vector2(1024, 1024), Vector2.zero);

            var canvasImage = Node("CanvasImage", root, Vector2.zero, Vector2.zero, new Vector2(4, 4)).gameObject.AddComponent<RawImage>();
            canvasImage.color = new Color(1, 1, 1, 0); // the painter's own view of its canvas stays hidden
            canvasImage.raycastTarget = false;
            var painter = ink.gameObject.AddComponent<StrokePainter>();
            painter.image = canvasImage;
            painter.alpha0 = BrushShader.MakeClear();

            var templates = new GameObject("Templates", typeof(RectTransform));
            templates.transform.SetParent(root, false);
            templates.SetActive(false);
            var stroke = Node("Stroke", templates.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero).gameObject;
            stroke.AddComponent<Stroke>().canvasRenderer = stroke.AddComponent<CanvasRenderer>();

            var c = character = gameObject.AddComponent<Character>();
            c.offsetY = 124; c.canvasSize = 1024; c.minDistance = 10;
            c.strokePrefab = stroke; c.strokeParent = outlines;
            c.strokeDefaultMat = new Material(Shader.Default); c.strokePaintMat = new Material(Shader.Default);
            c.strokeColor = new Color(0.86f, 0.84f, 0.82f, 1);
            c.painter = painter;
            c.brushShader = BrushShader.Get(); c.brushTex = BrushShader.MakeSoftBrush(32, 0.8f); c.brushColor = Ink; c.brushSize = 4.5f;
            c.brushParent = brushes; c.brushPrefab = MakeBrushTemplate(templates.transform);
            c.speed = 700; c.maxTime = 1.2f;
            c.InitStrokePainter();

            // The panel on the right: the character large, the status, the stroke counter and progress, buttons.
            var panel = Node("Panel", root, Vector2.zero, new Vector2(750, 40), new Vector2(480, 620), Vector2.zero);
            bigCharacter = Label("Big", panel, "", 130, Ink, new Vector2(0.5f, 1), new Vector2(-70, -70), new Vector2(200, 150));
            bigPinyin = Label("BigPinyin", panel, "", 52, SelectedColor, new Vector2(0.5f, 1), new Vector2(110, -70), new Vector2(180, 70));
            status = Label("Status", panel, PinyinText.Caption("选一个字"), 34, Ink, new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(480, 50));
            statusPinyin = Label("StatusPinyin", panel, "", 24, new Color(0.4f, 0.38f, 0.36f, 1), new Vector2(0.5f, 1), new Vector2(0, -218), new Vector2(480, 34));
            counter = Label("Counter", panel, "", 24, new Color(0.3f, 0.3f, 0.35f, 1), new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(480, 30));
            counterPinyin = Label("CounterPinyin", panel, "", 18, new Color(0.3f, 0.3f, 0.35f, 1), new Vector2(0.5f, 1), new Vector2(0, -274), new Vector2(480, 22));
            var bar = Box("Bar", panel, new Vector2(40, 310), new Vector2(400, 22), new Color(0.9f, 0.86f, 0.8f, 1));
            progressFill = Box("Fill", bar.transform, Vector2.zero, new Vector2(400, 22), new Color(0.36f, 0.72f, 0.45f, 1));
            progressFill.type = Image.Type.Filled;
            progressFill.fillMethod = Image.FillMethod.Horizontal;
            progressFill.fillAmount = 0;

            int n = 0;
            foreach (var rune in characters.EnumerateRunes())
            {
                string ch = rune.ToString();
                int col = n % 4, row = n / 4;
                var (back, hanzi) = AddButton(panel, ch, new Vector2(30 + col * 110, 180 - row * 110), new Vector2(100, 100), 54, () => Pick(ch));
                // The tile's pinyin along its top, the character below it.
                hanzi.rectTransform.offsetMax = new Vector2(0, -22);
                var py = Label("Pinyin", back.transform, PinyinText.Of(ch), 20, TilePinyin, new Vector2(0.5f, 1), new Vector2(0, -15), new Vector2(100, 26));
                _tiles[ch] = (back, hanzi, py);
                n++;
            }
            AddButton(panel, PinyinText.Caption("再看一遍"), new Vector2(40, 0), new Vector2(400, 56), 28, Replay);
        }

        void Pick(string ch)
        {
            if (onPick == null) return;
            try { onPick(ch); }
            catch (Exception e) { Util.LogError($"WritingBoard.onPick failed: {e}"); }
        }

        void Replay()
        {
            if (onReplay == null) return;
            try { onReplay(); }
            catch (Exception e) { Util.LogError($"WritingBoard.onReplay failed: {e}"); }
        }

        static (Image back, Text label) AddButton(Transform parent, string caption, Vector2 pos, Vector2 size, int fontSize, Action click)
        {
            var rt = Node("Button " + caption, parent, Vector2.zero, pos, size, Vector2.zero);
            var img = rt.gameObject.AddComponent<Image>();
            img.color = TileColor;
            rt.gameObject.AddComponent<Button>().onClick.AddListener(() => click());
            var label = Label("Label", rt, caption, fontSize, Ink, new Vector2(0.5f, 0.5f), Vector2.zero, size);
            label.rectTransform.anchorMin = Vector2.zero; label.rectTransform.anchorMax = Vector2.one;
            label.rectTransform.sizeDelta = Vector2.zero;
            return (img, label);
        }

        // The brush: a catch area, an upright handle, the turning part (the hand's tip, shown while demonstrating,
        // and the painted point), a glow shown while it paints or waits for the learner, and a wide enter box.
        static GameObject MakeBrushTemplate(Transform parent)
        {
            var go = Node("Brush", parent, Vector2.zero, Vector2.zero, new Vector2(140, 140)).gameObject;
            go.AddComponent<Image>().color = new Color(1, 1, 1, 0.002f);
            var b = go.AddComponent<Brush>();
            var disc = BrushShader.MakeSoftBrush(64, 0.85f);
            var glow = Disc("Glow", go.transform, 150, new Color(1f, 0.78f, 0.25f, 0.45f), BrushShader.MakeSoftBrush(64, 0.2f));
            b.effect = glow.gameObject;
            var look = Node("Look", go.transform, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
            b.lookAtPoint = look;
            // The handle stays upright whichever way the tip travels, like a brush held in a right hand.
            var handle = Node("Handle", go.transform, new Vector2(0.5f, 0.5f), new Vector2(55, 62), new Vector2(150, 22));
            handle.localRotation = Quaternion.Euler(0, 0, 60);
            handle.gameObject.AddComponent<Image>().color = new Color(0.55f, 0.33f, 0.16f, 1);
            handle.GetComponent<Image>().raycastTarget = false;
            var ferrule = Node("Ferrule", go.transform, new Vector2(0.5f, 0.5f), new Vector2(14, 18), new Vector2(34, 28));
            ferrule.localRotation = Quaternion.Euler(0, 0, 60);
            ferrule.gameObject.AddComponent<Image>().color = new Color(0.8f, 0.66f, 0.3f, 1);
            ferrule.GetComponent<Image>().raycastTarget = false;
            b.handImage = Disc("Tip", look, 46, Ink, disc).gameObject;
            b.paintPoint = Node("PaintPoint", look, new Vector2(0.5f, 0.5f), Vector2.zero, Vector2.zero);
            var box = Node("EnterBox", go.transform, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(260, 260)).gameObject;
            box.AddComponent<Image>().color = new Color(1, 1, 1, 0.002f);
            box.transform.SetAsFirstSibling();
            b.enterBox = box;
            return go;
        }
    }
}
