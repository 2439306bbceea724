// The frame-rate label's backdrop follows the label's colour so that it always reads at 4.5:1 or more:
// black under red and yellow, white under green (the label's green is the darker web green).
using Engine;

public class FpsBackdrop : GameBehaviour
{
    public FrameRateCounter counter;
    public Image backdrop;

    protected override void LateUpdate()
    {
        if (counter == null || backdrop == null) return;
        bool green = counter.htmlColorTag == "<color=green>";
        var want = green ? Color.white : Color.black;
        if (backdrop.color != want) backdrop.color = want;
    }
}
