// The spectrum demo's camera: it frames the cube, and while the debug overlay is on (F3) it steps back to
// frame the four spectrum plots instead. The plots are drawn at fixed world places (bins along x from 0 to
// 127, heights around +10, 0 and -10), far to the right of and above the cube; seen from the cube's view they
// ran off the top of the window under the title bar. The plot view leaves the title bar's band free.
using Engine;

public class SpectrumPlotView : GameBehaviour
{
    /// <summary>Where the camera stands and looks while the overlay is off (the cube) and on (the plots).</summary>
    public Vector3 cubePosition = new(0, 3.5f, -9), cubeTarget = new(0, 2.2f, 0);
    public Vector3 plotPosition = new(64, -4, -92), plotTarget = new(64, -4, 1.5f);

    bool? _showingPlot;

    protected override void LateUpdate()
    {
        bool plot = DebugDraw.enabled;
        if (_showingPlot == plot) return;
        _showingPlot = plot;
        transform.position = plot ? plotPosition : cubePosition;
        transform.LookAt(plot ? plotTarget : cubeTarget);
    }
}
