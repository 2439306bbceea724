// A cell of a recycling scroll list whose refresh is a script callback. Script-visible as
// Vellumark.EScrollerCellView.
using System;
using Engine;

namespace Vellumark
{
    public class EScrollerCellView : ScrollListCellView
    {
        public Action refreshCellView;

        public override void RefreshCellView()
        {
            var f = refreshCellView;
            if (f != null) ScriptCallback.Run(f);
        }
    }
}
