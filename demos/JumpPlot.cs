// The player demo's debug plot (F3): the figure's height over the last three seconds as a line beside it,
// on a frame with a base line, so a jump shows as a hump moving to the left.
using Engine;

public class JumpPlot : GameBehaviour
{
    public Transform model;
    public float seconds = 3f, width = 3f, scale = 1.5f;
    public Vector3 offset = new(1.6f, 0.2f, 0);
    public Color line = new(0.9f, 0.2f, 0.15f, 1f), frame = new(0.1f, 0.1f, 0.3f, 1f);

    readonly float[] _heights = new float[90];
    int _next, _count;
    float _since;

    protected override void Start() { if (model == null) model = transform.Find("Model"); }

    protected override void Update()
    {
        if (model == null) return;
        _since += Time.deltaTime;
        float step = seconds / _heights.Length;
        if (_since >= step || _count == 0)
        {
            _since = 0;
            _heights[_next] = model.localPosition.y;
            _next = (_next + 1) % _heights.Length;
            if (_count < _heights.Length) _count++;
        }
        if (!DebugDraw.enabled) return;
        Vector3 o = transform.position + offset;
        DebugDraw.Line(o, o + new Vector3(width, 0, 0), frame);
        DebugDraw.Line(o, o + new Vector3(0, 2.5f * scale / 1.5f, 0), frame);
        for (int i = 1; i < _count; i++)
        {
            int a = (_next - _count + i - 1 + _heights.Length) % _heights.Length, b = (a + 1) % _heights.Length;
            float x0 = width * (i - 1) / (_heights.Length - 1), x1 = width * i / (_heights.Length - 1);
            DebugDraw.Line(o + new Vector3(x0, _heights[a] * scale, 0), o + new Vector3(x1, _heights[b] * scale, 0), line);
        }
    }
}
