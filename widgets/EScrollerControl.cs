// The data source of a recycling scroll list whose answers come from script callbacks: the list asks for the
// number of cells, each cell's extent along the scroll axis and the cell view of a data index, and each
// question calls its callback (0, 0 and no view while the callback is unset or when it fails). No caching:
// the list asks as often as it needs. A LuaBehaviour, so its object's life cycle also reaches the scripts.
// Script-visible as Vellumark.EScrollerControl.
using System;
using Engine;

namespace Vellumark
{
    public class EScrollerControl : LuaBehaviour, IScrollListDataSource
    {
        public Func<ScrollList, int, int, ScrollListCellView> getCellView;
        public Func<ScrollList, int, float> getCellViewSize;
        public Func<ScrollList, int> getNumberOfCells;

        public virtual int GetNumberOfCells(ScrollList scroller)
        {
            var f = getNumberOfCells;
            return f == null ? 0 : ScriptCallback.Ask(() => f(scroller), 0);
        }

        public virtual float GetCellViewSize(ScrollList scroller, int dataIndex)
        {
            var f = getCellViewSize;
            return f == null ? 0f : ScriptCallback.Ask(() => f(scroller, dataIndex), 0f);
        }

        public virtual ScrollListCellView GetCellView(ScrollList scroller, int dataIndex, int cellIndex)
        {
            var f = getCellView;
            return f == null ? null : ScriptCallback.Ask(() => f(scroller, dataIndex, cellIndex), null);
        }
    }
}
