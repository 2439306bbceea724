/*
 * Tests that a scroll list keeps views only for the cells in sight and reuses them as it moves.
 * The test class is itself the data source: it reports 100 cells of 50 units and hands out views
 * made from a template that Make prepares. The test then jumps, drags and overshoots, reading the
 * shown data indices after each move.
 */
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Platform.Tests.UI
{
    public class CountingCell : ScrollListCellView
    {
        public int refreshes;
        public override void RefreshCellView() => refreshes++;
    }

    public class ScrollListTests : IScrollListDataSource
    {
        readonly UiTestScene _ui = new();
        CountingCell _template;
        public int created;

        public int GetNumberOfCells(ScrollList scroller) => 100;
        public float GetCellViewSize(ScrollList scroller, int dataIndex) => 50;
        /// <summary>
        /// Asks the list for the view rather than cloning the template directly; the reuse check
        /// below depends on this.
        /// </summary>
        public ScrollListCellView GetCellView(ScrollList scroller, int dataIndex, int cellIndex) => scroller.GetCellView(_template);

        ScrollList Make()
        {
            var view = _ui.AddImage("list", 0, 0, 300, 200);
            view.gameObject.AddComponent<Mask>();
            var list = view.gameObject.AddComponent<ScrollList>();
            list.spacing = 10;
            var t = UiTestScene.Place(_ui.Canvas.transform, "cell", 0, 0, 10, 10);
            t.AddComponent<Image>();
            _template = t.AddComponent<CountingCell>();
            _template.cellIdentifier = "row";
            t.SetActive(false);
            // Set last, since the data source's GetCellView needs _template to exist.
            list.Delegate = this;
            return list;
        }

        [Fact]
        public void Only_cells_in_view_exist_and_scrolling_recycles_them()
        {
            var list = Make();
            Assert.Equal(100 * 50 + 99 * 10, list.ContentLength);
            // Cell i starts at 60 * i: cell 3 at 180 is still in view, cell 4 at 240 is not.
            Assert.Equal(new[] { 0, 1, 2, 3 }, Indices(list)); // 200 units of view over 60-unit steps
            var first = (RectTransform)list.ActiveCellViews[1].transform;
            var c = new Vector3[4];
            first.GetWorldCorners(c);
            Assert.Equal(new Vector3(0, 200 - 60, 0), c[1]); // the second cell's top-left corner
            // The template is only 10 wide, so the list must have stretched the cell to its own
            // width.
            Assert.Equal(300f, c[2].x);

            var views = new HashSet<ScrollListCellView>(list.ActiveCellViews);
            list.JumpToDataIndex(50);
            Assert.Equal(new[] { 50, 51, 52, 53 }, Indices(list));
            Assert.Subset(views, new HashSet<ScrollListCellView>(list.ActiveCellViews)); // the same four views, reused
            Assert.True(((CountingCell)list.ActiveCellViews[0]).refreshes >= 2);

            UiTestScene.Drag(150, 50, 150, 110); // drag up: the list moves on
            Assert.True(list.ScrollPosition > 50 * 60);
            // A position far past the end must be held to the content, so that the last cell is
            // still shown.
            list.ScrollPosition = 1e9f;
            Assert.Equal(99, Indices(list)[^1]);
        }

        static int[] Indices(ScrollList l) { var a = new List<int>(); foreach (var v in l.ActiveCellViews) a.Add(v.dataIndex); return a.ToArray(); }
    }
}
