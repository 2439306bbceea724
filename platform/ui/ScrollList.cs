// A recycling scroll list: a scroll view (the ScrollRect on the same object) whose content holds only the
// cells in view. A data source answers how many cells there are, how long each is along the scroll axis and
// which cell view shows a data index; the source normally takes its views from GetCellView(template), which
// hands back a view of that template that scrolled out of sight (or a new copy). Cells are laid out one after
// the other from the top (vertical) or the left (horizontal) with `spacing` between them and the paddings at
// both ends; each cell view is stretched across the list. ReloadData asks the source again; scrolling moves
// cells in and out of view and refreshes those that come in.
using System;
using System.Collections.Generic;

namespace Engine
{
    public interface IScrollListDataSource
    {
        int GetNumberOfCells(ScrollList scroller);
        float GetCellViewSize(ScrollList scroller, int dataIndex);
        ScrollListCellView GetCellView(ScrollList scroller, int dataIndex, int cellIndex);
    }

    /// <summary>One cell of a scroll list. Views of one template share its cellIdentifier and are recycled.</summary>
    public class ScrollListCellView : GameBehaviour
    {
        public string cellIdentifier;
        [NonSerialized] public int cellIndex = -1;
        [NonSerialized] public int dataIndex = -1;
        [NonSerialized] public bool active;

        /// <summary>Called when the list shows the cell for (another) data index, and by RefreshActiveCellViews.</summary>
        public virtual void RefreshCellView() { }
    }

    public class ScrollList : GameBehaviour
    {
        public enum ScrollDirection { Vertical = 0, Horizontal = 1 }

        public ScrollDirection scrollDirection = ScrollDirection.Vertical;
        public float spacing;
        public float paddingStart, paddingEnd;
        /// <summary>Extra length beyond each end of the view in which cells are kept alive.</summary>
        public float lookAheadBefore, lookAheadAfter;

        IScrollListDataSource _source;
        ScrollRect _scroll;
        RectTransform _recycled;
        readonly List<float> _sizes = new(), _offsets = new();
        readonly List<ScrollListCellView> _active = new(), _pool = new();
        bool _building;

        public IScrollListDataSource Delegate { get => _source; set { _source = value; ReloadData(); } }
        public ScrollRect scrollRect => _scroll ??= GetComponent<ScrollRect>() ?? gameObject.AddComponent<ScrollRect>();
        public RectTransform container => scrollRect.content;
        public int NumberOfCells => _sizes.Count;
        public IReadOnlyList<ScrollListCellView> ActiveCellViews => _active;

        protected override void Awake()
        {
            var sr = scrollRect;
            if (sr.content == null)
            {
                var go = new GameObject("Container", typeof(RectTransform));
                go.transform.SetParent(transform, false);
                sr.content = (RectTransform)go.transform;
            }
            var rec = new GameObject("Recycled Cells", typeof(RectTransform));
            rec.transform.SetParent(transform, false);
            rec.SetActive(false);
            _recycled = (RectTransform)rec.transform;
            sr.onValueChanged.AddListener(_ => RefreshVisible(false));
        }

        bool Vertical => scrollDirection == ScrollDirection.Vertical;

        Rect ViewRect => (scrollRect.viewport != null ? scrollRect.viewport : (RectTransform)transform).rect;

        /// <summary>Scroll distance in UI units from the start of the list (top or left).</summary>
        public float ScrollPosition
        {
            get => container == null ? 0 : Vertical ? container.anchoredPosition.y : -container.anchoredPosition.x;
            set
            {
                if (container == null) return;
                float max = Math.Max(0, ContentLength - (Vertical ? ViewRect.height : ViewRect.width));
                float v = Math.Clamp(value, 0, max);
                container.anchoredPosition = Vertical ? new Vector2(container.anchoredPosition.x, v) : new Vector2(-v, container.anchoredPosition.y);
                RefreshVisible(false);
            }
        }

        public float ContentLength => _sizes.Count == 0 ? paddingStart + paddingEnd : _offsets[^1] + _sizes[^1] + paddingEnd;

        /// <summary>A view of <paramref name="cellPrefab"/>'s kind: a recycled one, or a new copy.</summary>
        public ScrollListCellView GetCellView(ScrollListCellView cellPrefab)
        {
            if (cellPrefab == null) throw new ArgumentNullException(nameof(cellPrefab));
            string id = cellPrefab.cellIdentifier ?? cellPrefab.name;
            for (int i = 0; i < _pool.Count; i++)
            {
                var v = _pool[i];
                if (v == null || v.IsDestroyed) { _pool.RemoveAt(i--); continue; }
                if ((v.cellIdentifier ?? "") == id) { _pool.RemoveAt(i); return v; }
            }
            var copy = Object.Instantiate(cellPrefab.gameObject, container, false).GetComponent<ScrollListCellView>();
            copy.cellIdentifier = id;
            return copy;
        }

        /// <summary>Asks the source for the cells again and shows them from <paramref name="scrollPositionFactor"/> (0 = start, 1 = end).</summary>
        public void ReloadData(float scrollPositionFactor = 0)
        {
            if (container == null) return;
            foreach (var v in _active.ToArray()) Recycle(v);
            _active.Clear();
            _sizes.Clear(); _offsets.Clear();
            int n = _source?.GetNumberOfCells(this) ?? 0;
            float at = paddingStart;
            for (int i = 0; i < n; i++)
            {
                float s = Math.Max(0, _source.GetCellViewSize(this, i));
                _offsets.Add(at); _sizes.Add(s);
                at += s + (i < n - 1 ? spacing : 0);
            }
            var c = container;
            if (Vertical) { c.anchorMin = new Vector2(0, 1); c.anchorMax = new Vector2(1, 1); c.pivot = new Vector2(0.5f, 1); c.sizeDelta = new Vector2(0, ContentLength); }
            else { c.anchorMin = new Vector2(0, 0); c.anchorMax = new Vector2(0, 1); c.pivot = new Vector2(0, 0.5f); c.sizeDelta = new Vector2(ContentLength, 0); }
            float viewLen = Vertical ? ViewRect.height : ViewRect.width;
            float pos = Math.Max(0, ContentLength - viewLen) * Math.Clamp(scrollPositionFactor, 0, 1);
            c.anchoredPosition = Vertical ? new Vector2(0, pos) : new Vector2(-pos, 0);
            RefreshVisible(true);
        }

        /// <summary>Calls RefreshCellView on every cell in view.</summary>
        public void RefreshActiveCellViews() { foreach (var v in _active) v.RefreshCellView(); }

        public void JumpToDataIndex(int dataIndex)
        {
            if (dataIndex < 0 || dataIndex >= _offsets.Count) return;
            ScrollPosition = _offsets[dataIndex];
        }

        public ScrollListCellView GetCellViewAtDataIndex(int dataIndex)
        {
            foreach (var v in _active) if (v.dataIndex == dataIndex) return v;
            return null;
        }

        void RefreshVisible(bool force)
        {
            if (_building || container == null) return;
            _building = true;
            try
            {
                float viewLen = Vertical ? ViewRect.height : ViewRect.width;
                float from = ScrollPosition - lookAheadBefore, to = ScrollPosition + viewLen + lookAheadAfter;
                int first = -1, last = -2;
                for (int i = 0; i < _sizes.Count; i++)
                {
                    if (_offsets[i] + _sizes[i] <= from || _offsets[i] >= to) continue;
                    if (first < 0) first = i;
                    last = i;
                }
                foreach (var v in _active.ToArray())
                    if (force || v.dataIndex < first || v.dataIndex > last) { Recycle(v); _active.Remove(v); }
                for (int i = first; i >= 0 && i <= last; i++)
                {
                    if (GetCellViewAtDataIndex(i) != null) continue;
                    var view = _source?.GetCellView(this, i, i);
                    if (view == null || view.IsDestroyed) continue;
                    Place(view, i);
                    _active.Add(view);
                    view.RefreshCellView();
                }
                _active.Sort((a, b) => a.dataIndex.CompareTo(b.dataIndex));
            }
            finally { _building = false; }
        }

        void Place(ScrollListCellView view, int i)
        {
            view.dataIndex = i; view.cellIndex = i; view.active = true;
            view.transform.SetParent(container, false);
            view.gameObject.SetActive(true);
            var rt = (RectTransform)view.transform;
            if (Vertical)
            {
                rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
                rt.sizeDelta = new Vector2(0, _sizes[i]); rt.anchoredPosition = new Vector2(0, -_offsets[i]);
            }
            else
            {
                rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(0, 1); rt.pivot = new Vector2(0, 0.5f);
                rt.sizeDelta = new Vector2(_sizes[i], 0); rt.anchoredPosition = new Vector2(_offsets[i], 0);
            }
        }

        void Recycle(ScrollListCellView v)
        {
            if (v == null || v.IsDestroyed) return;
            v.active = false; v.dataIndex = -1; v.cellIndex = -1;
            v.transform.SetParent(_recycled, false);
            if (!_pool.Contains(v)) _pool.Add(v);
        }
    }
}
