// A UI text that understands link mark-up, "<a href=" name ">" shown text "</a>": it draws the text with the
// mark-up replaced by the shown texts, measures the boxes each link's shown text covers (one per line it
// occupies) and raises onHrefClick with the link's name when a click lands in a box. Every clicked name is
// also written to the engine log while the component is enabled. A name holding a blank or ">" is not a
// link and is drawn as written; any other mark-up stays in the drawn text. Vertex indices count four per
// character of the drawn text (the text mesh has one quad per character).
using System;
using System.Collections.Generic;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

public class HyperlinkText : Text, IPointerClickHandler
{
    public class HyperlinkInfo
    {
        public int startIndex;
        public int endIndex;
        public string name;
        public readonly List<Rect> boxes = new();
    }

    public class HrefClickEvent : UIEvent<string> { }

    protected string m_OutputText = "";
    protected readonly List<HyperlinkInfo> m_HrefInfos = new();
    protected static readonly StringBuilder s_TextBuilder = new();
    HrefClickEvent m_OnHrefClick = new();
    protected static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    HyperlinkText mHyperlinkText;

    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value ?? new HrefClickEvent(); }

    /// <summary>The raw text, mark-up included.</summary>
    public string GetHyperlinkInfo => m_Text;

    /// <summary>The text as drawn.</summary>
    public string OutputText => m_OutputText;
    public IReadOnlyList<HyperlinkInfo> HrefInfos => m_HrefInfos;

    protected override void Awake()
    {
        base.Awake();
        mHyperlinkText = GetComponent<HyperlinkText>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        (mHyperlinkText ??= GetComponent<HyperlinkText>())?.onHrefClick.AddListener(OnHyperlinkTextInfo);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        mHyperlinkText?.onHrefClick.RemoveListener(OnHyperlinkTextInfo);
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        m_OutputText = GetOutputText(text);
    }

    /// <summary>The drawn text of <paramref name="rawText"/>; rebuilds the link records.</summary>
    public virtual string GetOutputText(string rawText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        rawText ??= "";
        int p = 0;
        foreach (Match m in s_HrefRegex.Matches(rawText))
        {
            s_TextBuilder.Append(rawText, p, m.Index - p);
            var shown = m.Groups[2];
            m_HrefInfos.Add(new HyperlinkInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + shown.Length) * 4 - 1,
                name = m.Groups[1].Value,
            });
            s_TextBuilder.Append(shown.Value);
            p = m.Index + m.Length;
        }
        s_TextBuilder.Append(rawText, p, rawText.Length - p);
        return s_TextBuilder.ToString();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        PopulateFrom(m_OutputText, vh);
        var v = new UIVertex();
        int count = vh.currentVertCount;
        foreach (var info in m_HrefInfos)
        {
            info.boxes.Clear();
            if (info.startIndex >= count) continue;
            vh.PopulateUIVertex(ref v, info.startIndex);
            var box = new Bounds2(v.position);
            for (int i = info.startIndex; i < info.endIndex && i < count; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                if (v.position.x < box.min.x)
                {
                    // Left of the box: the link goes on on the next line.
                    info.boxes.Add(box.ToRect());
                    box = new Bounds2(v.position);
                }
                else box.Encapsulate(v.position);
            }
            info.boxes.Add(box.ToRect());
        }
    }

    struct Bounds2
    {
        public Vector2 min, max;
        public Bounds2(Vector3 p) { min = max = new Vector2(p.x, p.y); }
        public void Encapsulate(Vector3 p)
        {
            min = new Vector2(Math.Min(min.x, p.x), Math.Min(min.y, p.y));
            max = new Vector2(Math.Max(max.x, p.x), Math.Max(max.y, p.y));
        }
        public Rect ToRect() => new(min.x, min.y, max.x - min.x, max.y - min.y);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out Vector2 lp);
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
                if (lp.x >= box.xMin && lp.x < box.xMax && lp.y >= box.yMin && lp.y < box.yMax)
                {
                    string name = info.name;
                    Vellumark.ScriptCallback.Run(() => m_OnHrefClick.Invoke(name));
                    return;
                }
    }

    /// <summary>The component's own listener: logs the clicked link's name.</summary>
    public void OnHyperlinkTextInfo(string name) => Debug.Log("超链接信息：" + name);
}
