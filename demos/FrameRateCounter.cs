// Shows frames per second in the rich-text label of its object, coloured red below 10, yellow below 30 and
// green from 30, refreshed once per UpdateInterval of real time. The number has two decimals ("{0:F2}"), and
// the colour follows that shown number.
using System;
using System.Globalization;
using Engine;

public class FrameRateCounter : GameBehaviour
{
    public float UpdateInterval = 1f;
    public float m_LastInterval;
    public int m_Frames;
    public string htmlColorTag;
    public const string fpsLabel = "{0:F2}</color>";

    Text _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void Start()
    {
        m_LastInterval = Time.realtimeSinceStartup;
        m_Frames = 0;
    }

    protected override void Update()
    {
        m_Frames++;
        float now = Time.realtimeSinceStartup;
        if (now <= m_LastInterval + UpdateInterval) return;
        // Coloured by the value as shown: a rate that prints as 30.00 is green, not 29.9999 yellow.
        float fps = MathF.Round(m_Frames / (now - m_LastInterval), 2);
        htmlColorTag = fps < 10 ? "<color=red>" : fps < 30 ? "<color=yellow>" : "<color=green>";
        if (_text != null) _text.text = htmlColorTag + string.Format(CultureInfo.InvariantCulture, fpsLabel, fps);
        m_LastInterval = now;
        m_Frames = 0;
    }
}
