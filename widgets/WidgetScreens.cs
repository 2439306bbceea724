// The widget screens of the sample app, built for the scripts (content/lua/WidgetDemos.lua wires them and
// the first screen opens them): a picture book (five painted pages with Chinese captions, corner handles and
// Prev/Next buttons), a button screen (extended buttons, a link text, a spaced title, a frame animation) and a
// list screen (a recycling list whose rows the script supplies). Each screen is its own overlay canvas scaled
// from 1280 x 800 with a title bar and a back button ("<screen>/TitleBar/Back"); Open* replaces a screen of the
// same name. Script-visible as Vellumark.WidgetScreens.
using System;
using Engine;

namespace Vellumark
{
    public static partial class WidgetScreens
    {
        public const string BookScreen = "BookScreen", ButtonScreen = "ButtonScreen", ListScreen = "ListScreen";

        static readonly Color Ink = Rgb(0x3A3A48), Paper = Rgb(0xFFF8EC);

        /// <summary>The captions of the book's pages: the word and a sentence (the word's pinyin comes from PinyinText).</summary>
        public static readonly string[][] Captions =
        {
            new[] { "太阳", "太阳出来了，天亮了。" },
            new[] { "月亮", "月亮弯弯，星星眨眼。" },
            new[] { "大树", "大树高高，结满果子。" },
            new[] { "小鱼", "小鱼在水里游来游去。" },
            new[] { "花", "花儿开了，真好看！" },
        };

        // ---- building blocks -----------------------------------------------------------------------------

        static Canvas NewScreen(string name, int order, bool background)
        {
            var old = GameObject.Find(name);
            if (old != null) Engine.Object.DestroyImmediate(old);
            var canvas = new GameObject(name, typeof(RectTransform)).AddComponent<Canvas>();
            canvas.sortingOrder = order;
            var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(1280, 800);
            scaler.matchWidthOrHeight = 0.5f;
            if (EventSystem.current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
            if (background)
            {
                var bg = Node("Background", canvas.transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero).gameObject.AddComponent<Image>();
                bg.color = Paper;
            }
            return canvas;
        }

        static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
        {
            var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            rt.SetParent(parent, false);
            rt.anchorMin = anchorMin; rt.anchorMax = anchorMax;
            rt.anchoredPosition = pos; rt.sizeDelta = size;
            return rt;
        }

        static RectTransform Centered(string name, Transform parent, Vector2 pos, Vector2 size) =>
            Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);

        static T Label<T>(string name, Transform parent, string text, int size, Color color, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter) where T : Text, new()
        {
            var t = Centered(name, parent, pos, box).gameObject.AddComponent<T>();
            t.fontSize = size; t.color = color; t.alignment = align; t.text = text;
            t.raycastTarget = false;
            return t;
        }

        static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter) =>
            Label<Text>(name, parent, text, size, color, pos, box, align);

        static UIButtonExtension Button(Transform parent, string name, string caption, Vector2 pos, Vector2 size, Color color, int fontSize = 32)
        {
            var rt = Centered(name, parent, pos, size);
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = Rounded();
            img.type = Image.Type.Sliced;
            img.color = color;
            var b = rt.gameObject.AddComponent<UIButtonExtension>();
            var label = Label("Label", rt, caption, fontSize, Color.white, Vector2.zero, size);
            label.rectTransform.anchorMin = Vector2.zero; label.rectTransform.anchorMax = Vector2.one;
            label.rectTransform.sizeDelta = Vector2.zero;
            return b;
        }

        static void Title(Transform root, string text, string pinyin)
        {
            var bar = Node("TitleBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -60), new Vector2(0, 120)).gameObject.AddComponent<Image>();
            bar.color = Rgb(0xEE6B52);
            Label("Title", bar.transform, text, 52, Color.white, new Vector2(0, 14), new Vector2(800, 64));
            Label("Pinyin", bar.transform, pinyin, 26, Rgb(0xFFF1E0), new Vector2(0, -34), new Vector2(800, 34));
            BackButton.Create(bar.transform, null, "Back");
        }

        // ---- lookups for scripts -------------------------------------------------------------------------

        /// <summary>The extended button at a scene path such as "BookScreen/Next", or null.</summary>
        public static UIButtonExtension FindButton(string path) => GameObject.Find(path)?.GetComponent<UIButtonExtension>();

        /// <summary>The text at a scene path, or null.</summary>
        public static Text FindText(string path) => GameObject.Find(path)?.GetComponent<Text>();

        /// <summary>Sets the text of the label <paramref name="child"/> under <paramref name="owner"/>; false when there is none.</summary>
        public static bool SetLabel(Component owner, string child, string text)
        {
            if (!Engine.Object.IsAlive(owner)) return false;
            var t = owner.transform.Find(child)?.GetComponent<Text>();
            if (t == null) return false;
            t.text = text ?? "";
            return true;
        }

        /// <summary>Removes a screen.</summary>
        public static void Close(string name)
        {
            var go = GameObject.Find(name);
            if (go != null) Engine.Object.Destroy(go);
        }

        // ---- the screens ---------------------------------------------------------------------------------

        /// <summary>The picture book screen; its buttons are "BookScreen/Prev", "BookScreen/Next" and "BookScreen/TitleBar/Back".</summary>
        public static BookCurl OpenBook()
        {
            var canvas = NewScreen(BookScreen, 20, true);
            var root = canvas.transform;
            Title(root, "看绘本", PinyinText.Of("看绘本"));
            var frame = Centered("BookFrame", root, new Vector2(0, -40), new Vector2(924, 584)).gameObject.AddComponent<Image>();
            frame.sprite = Rounded(); frame.type = Image.Type.Sliced; frame.color = Rgb(0xC8A27A);
            var book = BookCurl.CreateLayout(root, new Vector2(0, -40), new Vector2(900, 560), 120);
            for (int i = 0; i < Captions.Length; i++) book.AddPage(Page(i));
            Label("PageNumber", root, "1 / " + Captions.Length, 28, Ink, new Vector2(0, -355), new Vector2(200, 40));
            Button(root, "Prev", "上一页", new Vector2(-560, -40), new Vector2(96, 200), Rgb(0x4E9BD6), 30);
            Button(root, "Next", "下一页", new Vector2(560, -40), new Vector2(96, 200), Rgb(0x4E9BD6), 30);
            foreach (var b in new[] { "Prev", "Next" })
            {
                var label = root.Find(b + "/Label").GetComponent<Text>();
                label.horizontalOverflow = HorizontalWrapMode.Wrap; // one character a line: the caption stands upright
                label.rectTransform.sizeDelta = new Vector2(-50, 0);
            }
            book.ShowPage(0);
            return book;
        }

        static RectTransform Page(int i)
        {
            var page = (RectTransform)new GameObject("Page" + i, typeof(RectTransform)).transform;
            var pic = page.gameObject.AddComponent<Image>();
            pic.sprite = PagePicture(i);
            // The caption panel is opaque paper: the picture must not show through the words.
            var band = Node("Caption", page, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 70), new Vector2(0, 140)).gameObject.AddComponent<Image>();
            band.color = Paper;
            band.raycastTarget = false;
            var c = Captions[i];
            Label("Word", band.transform, c[0], 64, Ink, new Vector2(-300, 8), new Vector2(240, 80));
            Label("Pinyin", band.transform, PinyinText.Of(c[0]), 28, Rgb(0xEE6B52), new Vector2(-300, -46), new Vector2(240, 36));
            Label("Sentence", band.transform, c[1], 40, Ink, new Vector2(120, 0), new Vector2(580, 60), TextAnchor.MiddleLeft);
            // The page number sits on the caption panel's corner, readable whatever the picture's colours.
            Label("Folio", band.transform, (i + 1).ToString(), 24, Rgb(0x3A3A48, 0.7f), new Vector2(415, -46), new Vector2(50, 36));
            return page;
        }

        /// <summary>
        /// The button screen: "ButtonScreen/Tap" (clicks), "ButtonScreen/Hold" (long press), "ButtonScreen/Switch"
        /// (greys "ButtonScreen/Greyed" out and back), the label "ButtonScreen/Status", a link text and a ball.
        /// </summary>
        public static Canvas OpenButtons()
        {
            var canvas = NewScreen(ButtonScreen, 20, true);
            var root = canvas.transform;
            Title(root, "按钮和文字", PinyinText.Of("按钮和文字"));
            var spaced = Label("Spaced", root, "一二三四五", 44, Ink, new Vector2(0, 210), new Vector2(700, 60));
            spaced.gameObject.AddComponent<TextSpacing>().Spacing = 24;
            Button(root, "Tap", "点一点", new Vector2(-390, 80), new Vector2(230, 100), Rgb(0x4E9BD6), 36);
            Button(root, "Hold", "按住我", new Vector2(-130, 80), new Vector2(230, 100), Rgb(0x59B36A), 36);
            Button(root, "Switch", "换一换", new Vector2(130, 80), new Vector2(230, 100), Rgb(0x9A6FD0), 36);
            Button(root, "Greyed", "小星星", new Vector2(390, 80), new Vector2(230, 100), Rgb(0xE59A3C), 36);
            var status = Label("Status", root, "点一点按钮吧！", 36, Ink, new Vector2(0, -30), new Vector2(900, 56));

            var link = Label<HyperlinkText>("Link", root, "读一读：<color=#2F7FD0><a href=小猫>小猫</a></color>爱吃<color=#2F7FD0><a href=小鱼>小鱼</a></color>。",
                40, Ink, new Vector2(0, -130), new Vector2(900, 60));
            link.raycastTarget = true;
            link.onHrefClick.AddListener(name => status.text = "你点了：" + name);

            var ballGo = Centered("Ball", root, new Vector2(0, -250), new Vector2(96, 96)).gameObject;
            ballGo.SetActive(false);
            ballGo.AddComponent<Image>().raycastTarget = false;
            var anim = ballGo.AddComponent<FrameAnimation>();
            var frames = new Sprite[6];
            for (int i = 0; i < frames.Length; i++) frames[i] = BallFrame(i);
            anim.spriteArray = frames;
            anim.durationTime = 0.09f;
            anim.isLoop = true;
            ballGo.SetActive(true);
            return canvas;
        }

        /// <summary>
        /// The list screen: a recycling list of rows 110 high whose adapter (returned) the script fills; the row
        /// template is <see cref="listTemplate"/> with the labels "Hanzi", "Pinyin" and "Meaning". Call
        /// ReloadList once the adapter's callbacks are set.
        /// </summary>
        public static EScrollerControl OpenList()
        {
            var canvas = NewScreen(ListScreen, 20, true);
            var root = canvas.transform;
            Title(root, "词语表", PinyinText.Of("词语表"));
            var back = Centered("ListBack", root, new Vector2(0, -50), new Vector2(780, 600)).gameObject.AddComponent<Image>();
            back.sprite = Rounded(); back.type = Image.Type.Sliced; back.color = Rgb(0xF1E4CF);
            var view = Centered("List", root, new Vector2(0, -50), new Vector2(760, 580)).gameObject;
            view.AddComponent<Image>().color = new Color(1, 1, 1, 0); // takes the drags and the wheel
            view.AddComponent<RectMask2D>();
            var list = view.AddComponent<ScrollList>();
            list.spacing = 10; list.paddingStart = 12; list.paddingEnd = 12;
            var sr = list.scrollRect;
            sr.horizontal = false;

            var cell = Centered("Row", root, Vector2.zero, new Vector2(700, 110)).gameObject;
            var img = cell.AddComponent<Image>();
            img.sprite = Rounded(); img.type = Image.Type.Sliced; img.color = Color.white;
            var template = cell.AddComponent<EScrollerCellView>();
            template.cellIdentifier = "row";
            Label("Hanzi", cell.transform, "", 56, Ink, new Vector2(-250, 0), new Vector2(200, 90));
            Label("Pinyin", cell.transform, "", 28, Rgb(0xEE6B52), new Vector2(0, 18), new Vector2(260, 40));
            Label("Meaning", cell.transform, "", 28, Rgb(0x6A6A78), new Vector2(0, -22), new Vector2(260, 40));
            Label("Number", cell.transform, "", 28, Rgb(0xB0A090), new Vector2(290, 0), new Vector2(80, 40));
            cell.SetActive(false);
            listTemplate = template;
            scrollList = list;
            return view.AddComponent<EScrollerControl>();
        }

        /// <summary>The row template and the list of the last list screen opened.</summary>
        public static EScrollerCellView listTemplate;
        public static ScrollList scrollList;

        /// <summary>Hands the adapter to the list, which asks it for its cells again.</summary>
        public static void ReloadList(EScrollerControl control)
        {
            if (!Engine.Object.IsAlive(scrollList)) { Debug.LogError("WidgetScreens.ReloadList: no list screen is open"); return; }
            scrollList.Delegate = control;
        }
    }
}
