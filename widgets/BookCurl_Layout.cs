// Builds the scene a BookCurl expects (see BookCurl.cs for the layout): the book with its page holder, the
// fold clip and the flap holder, the two corner handles wired through EventTriggerListener, and the two
// shadow templates with soft gradients. Screens and tests use it; the pages are left to the caller
// (AddPage), and Init runs when the book starts.
using System;
using Engine;
using Vellumark;

public partial class BookCurl
{
    /// <summary>A book of <paramref name="size"/> centred on <paramref name="at"/> in <paramref name="parent"/>, with no pages yet.</summary>
    public static BookCurl CreateLayout(Transform parent, Vector2 at, Vector2 size, float handleSize = 90f)
    {
        if (parent == null || parent.IsDestroyed) throw new ArgumentNullException(nameof(parent), "BookCurl.CreateLayout needs a parent");
        if (size.x <= 0 || size.y <= 0) throw new ArgumentException("BookCurl.CreateLayout: the book needs a positive size");
        var go = new GameObject("Book", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        go.AddComponent<RectMask2D>();
        var curl = go.AddComponent<BookCurl>();

        curl.pagesParent = Node("Pages", rt, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), Vector2.zero);
        float reach = size.x + size.y;
        curl.clipTrans = Node("Clip", rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(reach, reach * 2));
        curl.clipTrans.gameObject.AddComponent<RectMask2D>();
        curl.clipTrans.localPosition = new Vector3(size.x / 2, -size.y / 2, 0);
        curl.clipNode = Node("Flap", curl.clipTrans, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero);

        curl.shadowL = Shadow("ShadowL", rt, new Vector2(1, 0.5f), size, flapSide: true);
        curl.shadowR = Shadow("ShadowR", rt, new Vector2(0, 0.5f), size, flapSide: false);

        curl.rightTrigger = Handle("rightTrigger", rt, new Vector2(1, 0), handleSize, curl);
        curl.leftTrigger = Handle("leftTrigger", rt, new Vector2(0, 0), handleSize, curl);
        return curl;
    }

    /// <summary>Appends a page (stretched over the book) drawn under the pages already there; returns its rect.</summary>
    public RectTransform AddPage(RectTransform page)
    {
        if (!Engine.Object.IsAlive(page)) throw new ArgumentNullException(nameof(page), "BookCurl.AddPage needs a page");
        page.SetParent(pagesParent, false);
        page.anchorMin = Vector2.zero; page.anchorMax = Vector2.one; page.pivot = new Vector2(0.5f, 0.5f);
        page.offsetMin = page.offsetMax = Vector2.zero;
        page.localRotation = Quaternion.identity;
        page.SetAsFirstSibling();
        var list = new RectTransform[(pages?.Length ?? 0) + 1];
        pages?.CopyTo(list, 0);
        list[^1] = page;
        pages = list;
        pageCount = list.Length;
        return page;
    }

    static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    static RectTransform Shadow(string name, Transform parent, Vector2 pivot, Vector2 book, bool flapSide)
    {
        float w = Math.Max(8f, book.x * 0.12f);
        var rt = Node(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pivot, new Vector2(w, (book.x + book.y) * 2));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Gradient(flapSide);
        img.raycastTarget = false;
        rt.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        rt.gameObject.SetActive(false);
        return rt;
    }

    // A horizontal ramp, darkest at the fold edge: the right edge for the flap's shadow, the left for the page's.
    static Sprite Gradient(bool darkOnRight)
    {
        const int n = 32;
        var tex = new Texture2D(n, 1);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            float k = darkOnRight ? t : 1 - t;
            tex.SetPixel(i, 0, new Color(0.1f, 0.08f, 0.05f, 0.55f * k * k));
        }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, n, 1), new Vector2(0.5f, 0.5f));
    }

    static GameObject Handle(string name, RectTransform book, Vector2 corner, float size, BookCurl curl)
    {
        var rt = Node(name, book, corner, corner, corner, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0); // invisible, but it takes the pointer
        var l = EventTriggerListener.Get(rt.gameObject);
        l.onBeginDrag = curl.OnBeginDrag;
        l.onDrag = curl.OnDrag;
        l.onEndDrag = curl.OnEndDrag;
        return rt.gameObject;
    }
}
