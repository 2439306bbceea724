// A picture book that turns its pages with a curling corner. The learner drags a corner handle (or a script
// moves the corner with BeginAutoCurl / SetAutoCurl / EndAutoCurl); the page under the corner folds along
// the perpendicular bisector of its resting corner and the dragged point, a copy of the next page shows on
// the folded-over flap, two shadows follow the fold, and on release the page completes its turn or falls back
// (it completes once the corner has travelled at least a tenth of the book's width). Script-visible in the
// global module; the direction enum is not: scripts choose the direction with BeginAutoCurl(next).
//
// Scene layout this component expects (the sample book screen builds exactly this):
//   book (this component; its rect is the book, pages are the size of the book, the spine is its vertical
//   │     middle; put a RectMask2D on it so the flap and the shadows never draw outside the book)
//   ├─ pagesParent   stretched over the book; the pages at rest, the page shown is the last child
//   ├─ clipTrans     a RectMask2D whose pivot is the middle of its right edge (1, 0.5), width ≥ the book's
//   │   │            width + height and height ≥ twice that: each curl step puts its pivot on the fold's
//   │   │            crossing with the bottom edge and turns it so that its local y axis lies on the fold and
//   │   │            its local -x side is the part of the page that stays (the spine side). While a page
//   │   │            curls it is the first child here, so it shows only on the spine side of the fold.
//   │   └─ clipNode  last child of clipTrans: holder of the next-page copy, moved to the dragged corner each
//   │                step with the clip's local rotation, so its world rotation is twice the clip's: the copy
//   │                is the reflection of the folded part and shows on the flap (the mask hides the rest).
//   ├─ rightTrigger  a handle over the bottom-right corner named "rightTrigger"; leftTrigger over the
//   └─ leftTrigger   bottom-left; both with begin-drag, drag and end-drag wired to OnBeginDrag/OnDrag/OnEndDrag
//   shadowL, shadowR inactive templates carrying a CanvasGroup: shadowL (pivot (1, 0.5), on the flap) is copied
//   under the next-page copy, shadowR (pivot (0, 0.5), on the revealed page) under the next page; each step
//   puts both on the clip's fold line.
// Points are in the book's local plane unless named otherwise.
using System;
using Engine;
using Vellumark;

public enum FlipMode { LeftToRight = 0, RightToLeft = 1 }

public partial class BookCurl : GameBehaviour
{
    public Action onCurlBegin;
    public Action onCurlEnd;
    public Action<bool, int> onCurlFinished;
    public RectTransform clipTrans;
    public RectTransform clipNode;
    public RectTransform pagesParent;
    public GameObject rightTrigger;
    public GameObject leftTrigger;
    public RectTransform shadowL;
    public RectTransform shadowR;
    public RectTransform[] pages = Array.Empty<RectTransform>();
    public int pageCount;
    public int pageIndex;
    public RectTransform book;
    public Vector3[] corners = new Vector3[4];
    public Vector3 bottomCenter;
    public Vector3 topCenter;
    public float radius1;
    public float radius2;
    public FlipMode flipMode;
    public Vector3 curentCorner;
    public Vector3 targetCorner;
    public RectTransform curentPage;
    public RectTransform nextPage;
    public Vector3 curentPagePosition;
    public Vector3 curentPageAngle;
    public RectTransform _shadowL;
    public RectTransform _shadowR;
    public bool draging;
    public bool moving;
    public Vector3 followPos;
    public Vector3 curentPos;

    Vector2 _pageAnchorMin, _pageAnchorMax;

    /// <summary>Distance below which a settling corner counts as arrived.</summary>
    public const float SettleDistance = 0.1f;
    /// <summary>Fraction of the remaining way the corner moves each frame (not scaled by frame time).</summary>
    public const float FollowFactor = 0.3f;

    const float RadToDeg = 57.29578f;

    protected override void Start() => Init();

    /// <summary>Measures the book, shows page 0 and switches the triggers by the pages there are.</summary>
    public void Init()
    {
        if (moving)
        {
            // A page half turned would be left inside the clip: let it fall back first.
            draging = moving = false;
            curentPos = curentCorner;
            Finish();
        }
        book = (RectTransform)transform;
        Rect r = book.rect;
        corners ??= new Vector3[4];
        if (corners.Length != 4) corners = new Vector3[4];
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
        bottomCenter = (corners[0] + corners[3]) / 2;
        topCenter = (corners[1] + corners[2]) / 2;
        float w = r.width, h = r.height;
        radius1 = w * 0.5f;
        radius2 = MathF.Sqrt(w * w * 0.25f + h * h);
        pageIndex = 0;
        pageCount = pages?.Length ?? 0;
        ApplyTriggerRule();
    }

    /// <summary>Init(), then a fresh array of <paramref name="count"/> empty page entries for the script to fill.</summary>
    public void Init(int index, int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count), "BookCurl.Init: a page count cannot be negative");
        Init();
        pageCount = count;
        pageIndex = index;
        pages = new RectTransform[count];
        ApplyTriggerRule();
    }

    /// <summary>Shows the page at <paramref name="index"/> on top; the triggers stay as they are.</summary>
    public void ShowPage(int index)
    {
        if (pages == null || index < 0 || index >= pages.Length)
        {
            Debug.LogError($"BookCurl.ShowPage: no page {index} (the book has {pages?.Length ?? 0})");
            return;
        }
        pageIndex = index;
        var page = pages[index];
        if (Engine.Object.IsAlive(page)) page.SetAsLastSibling();
    }

    // ---- pointer handlers (wired to both triggers) -------------------------------------------------

    public void OnBeginDrag(BaseEventData data)
    {
        var pointer = data as PointerEventData;
        var pressed = pointer?.pointerPress;
        flipMode = pressed != null && pressed.name == "rightTrigger" ? FlipMode.RightToLeft : FlipMode.LeftToRight;
        CurlBegin();
    }

    public void OnDrag(BaseEventData data)
    {
        if (!draging) return;
        var pointer = data as PointerEventData;
        Vector3 screen = Input.mousePosition;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(book, new Vector2(screen.x, screen.y), pointer?.pressEventCamera, out Vector2 local);
        followPos = new Vector3(local.x, local.y, 0);
    }

    public void OnEndDrag(BaseEventData data) => CurlEnd();

    // ---- script-driven curls -----------------------------------------------------------------------

    /// <summary>Starts a curl forward (<paramref name="next"/> true) or back; both handles go off meanwhile.</summary>
    public void BeginAutoCurl(bool next)
    {
        if (moving) return; // a turn is already under way: a second one would tear its copies apart
        flipMode = next ? FlipMode.RightToLeft : FlipMode.LeftToRight;
        CurlBegin();
        SetTriggers(false, false);
    }

    public void SetAutoCurl(Vector3 point) => followPos = new Vector3(point.x, point.y, 0);

    public void EndAutoCurl() => CurlEnd();

    // ---- the curl --------------------------------------------------------------------------------------

    RectTransform PageAt(int i) => pages != null && i >= 0 && i < pages.Length && Engine.Object.IsAlive(pages[i]) ? pages[i] : null;

    void CurlBegin()
    {
        if (moving) return;
        if (book == null) Init();
        int step;
        if (flipMode == FlipMode.RightToLeft)
        {
            if (pages == null || pageIndex + 1 >= pages.Length) return;
            curentCorner = corners[3]; targetCorner = corners[0]; step = 1;
        }
        else
        {
            if (pageIndex <= 0) return;
            curentCorner = corners[0]; targetCorner = corners[3]; step = -1;
        }
        var current = PageAt(pageIndex);
        var next = PageAt(pageIndex + step);
        // An index outside the pages or an entry the script has not filled yet is a missing page.
        if (current == null || next == null || clipTrans == null || clipNode == null) return;

        curentPos = curentCorner;
        nextPage = next;
        curentPage = current;
        draging = moving = true;
        curentPagePosition = current.position;
        curentPageAngle = current.eulerAngles;

        // A page stretched over its holder would take the clip's size under the clip: pin its size first.
        _pageAnchorMin = current.anchorMin; _pageAnchorMax = current.anchorMax;
        Vector2 pageSize = current.rect.size;
        current.anchorMin = current.anchorMax = new Vector2(0.5f, 0.5f);
        current.sizeDelta = pageSize;
        current.SetParent(clipTrans, true);
        current.SetAsFirstSibling();
        next.SetAsLastSibling();

        var copy = (RectTransform)Engine.Object.Instantiate(next.gameObject).transform;
        copy.name = next.name + " (flap)";
        copy.anchorMin = copy.anchorMax = new Vector2(0.5f, 0.5f);
        copy.pivot = flipMode == FlipMode.RightToLeft ? new Vector2(0, 0) : new Vector2(1, 0);
        copy.SetParent(clipNode, false);
        copy.sizeDelta = book.rect.size;
        copy.localPosition = Vector3.zero;
        copy.localRotation = Quaternion.identity;
        copy.gameObject.SetActive(true);

        _shadowL = CopyShadow(shadowL, copy);
        _shadowR = CopyShadow(shadowR, next);

        SetTriggers(flipMode == FlipMode.RightToLeft && rightTrigger != null && rightTrigger.activeSelf,
                    flipMode == FlipMode.LeftToRight && leftTrigger != null && leftTrigger.activeSelf);
        followPos = curentCorner;
        CurlStep();
        if (onCurlBegin != null) ScriptCallback.Run(onCurlBegin);
    }

    static RectTransform CopyShadow(RectTransform template, Transform under)
    {
        if (!Engine.Object.IsAlive(template)) return null;
        var s = (RectTransform)Engine.Object.Instantiate(template.gameObject).transform;
        s.SetParent(under, false);
        s.gameObject.SetActive(true);
        return s;
    }

    void CurlEnd()
    {
        // Both handles go off; after a turn that started nothing (towards a missing page) they stay off until
        // Init runs again.
        SetTriggers(false, false);
        if (moving)
        {
            float w = book.rect.width;
            followPos = MathF.Abs(curentCorner.x - curentPos.x) < w / 10f ? curentCorner : targetCorner;
        }
        draging = false;
        if (onCurlEnd != null) ScriptCallback.Run(onCurlEnd);
    }

    protected override void Update()
    {
        if (moving && !draging)
        {
            if (Vector3.Distance(followPos, curentPos) < SettleDistance)
            {
                moving = false;
                curentPos = followPos;
                Finish();
                CurlStep();
                return;
            }
        }
        if (moving || draging)
        {
            curentPos = Vector3.Lerp(curentPos, followPos, FollowFactor);
            CurlStep();
        }
    }

    /// <summary>The corner held inside the reach of the spine: within radius1 of its foot, radius2 of its head.</summary>
    public Vector3 ClampCorner(Vector3 p)
    {
        p.z = 0;
        if (Planar(p - bottomCenter) >= radius1)
        {
            float a = MathF.Atan2(p.y - bottomCenter.y, p.x - bottomCenter.x);
            p = bottomCenter + radius1 * new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        }
        if (Planar(p - topCenter) > radius2)
        {
            float b = MathF.Atan2(p.y - topCenter.y, p.x - topCenter.x);
            p = topCenter + radius2 * new Vector3(MathF.Cos(b), MathF.Sin(b), 0);
        }
        return p;
    }

    static float Planar(Vector3 v) => MathF.Sqrt(v.x * v.x + v.y * v.y);

    /// <summary>
    /// Where the fold for the (already clamped) corner point <paramref name="p"/> meets the bottom edge, and
    /// the clip's rotation in degrees that puts its local y axis on the fold with the spine side on local -x.
    /// </summary>
    public (Vector3 crossing, float angle) Fold(Vector3 p)
    {
        Vector3 m = (curentCorner + p) / 2;
        Vector3 d = curentCorner - m;
        float x = m.x - MathF.Tan(MathF.Atan2(d.y, d.x)) * d.y;
        if ((curentCorner.x > bottomCenter.x && x < bottomCenter.x) || (curentCorner.x < bottomCenter.x && x > bottomCenter.x))
            x = bottomCenter.x;
        var c = new Vector3(x, bottomCenter.y, bottomCenter.z);
        float a = MathF.Atan2(c.y - m.y, c.x - m.x) * RadToDeg;
        if (flipMode == FlipMode.RightToLeft)
            a = a < 0 ? a + 90 : a > 0 ? a - 90 : 0;
        else
            a = a < 0 ? a - 90 : a > 0 ? a + 90 : 0;
        return (c, a);
    }

    /// <summary>
    /// The clip's rotation for a fold angle. A level fold (angle 0: the corner at rest, or dragged along the
    /// bottom edge) of a left-to-right curl keeps its spine side on the right, so the clip takes the same
    /// fold line turned half round; every other angle already puts the spine side on the clip's local -x.
    /// </summary>
    float ClipAngle(float foldAngle) => foldAngle == 0 && flipMode == FlipMode.LeftToRight ? 180f : foldAngle;

    void CurlStep()
    {
        if (curentPage == null || book == null) return;
        Vector3 p = ClampCorner(curentPos);
        var (c, angle) = Fold(p);

        clipTrans.localRotation = Quaternion.Euler(0, 0, ClipAngle(angle));
        clipTrans.localPosition = c;
        clipNode.position = book.TransformPoint(p);
        clipNode.localRotation = clipTrans.localRotation;

        curentPage.position = curentPagePosition;
        curentPage.eulerAngles = curentPageAngle;

        float alpha = Planar(p - targetCorner) / book.rect.width * 50f;
        foreach (var s in new[] { _shadowL, _shadowR })
        {
            if (!Engine.Object.IsAlive(s)) continue;
            s.position = clipTrans.position;
            s.rotation = clipTrans.rotation;
            var group = s.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = alpha;
        }
    }

    void Finish()
    {
        bool flipped = (flipMode == FlipMode.RightToLeft && curentPos.x < bottomCenter.x)
                    || (flipMode == FlipMode.LeftToRight && curentPos.x > bottomCenter.x);
        var page = curentPage;
        page.SetParent(pagesParent, false);
        page.anchorMin = _pageAnchorMin; page.anchorMax = _pageAnchorMax;
        page.position = curentPagePosition;
        page.eulerAngles = curentPageAngle;
        page.offsetMin = Vector2.zero;
        page.offsetMax = Vector2.zero;

        foreach (Transform child in clipNode) Engine.Object.Destroy(child.gameObject);
        if (Engine.Object.IsAlive(_shadowL)) Engine.Object.Destroy(_shadowL.gameObject);
        if (Engine.Object.IsAlive(_shadowR)) Engine.Object.Destroy(_shadowR.gameObject);

        if (flipped)
        {
            page.SetAsFirstSibling();
            pageIndex += flipMode == FlipMode.RightToLeft ? 1 : -1;
        }
        ApplyTriggerRule();
        if (onCurlFinished != null) ScriptCallback.Run(() => onCurlFinished(flipped, pageIndex));
    }

    void ApplyTriggerRule() => SetTriggers(pageIndex < pageCount - 1, pageIndex > 0);

    void SetTriggers(bool right, bool left)
    {
        if (Engine.Object.IsAlive(rightTrigger)) rightTrigger.SetActive(right);
        if (Engine.Object.IsAlive(leftTrigger)) leftTrigger.SetActive(left);
    }
}
