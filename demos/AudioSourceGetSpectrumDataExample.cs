// Scales a cube by the loudest spectrum bin of what the listener hears (128 bins, channel 0, rectangular
// window; bins 0 and 127 left out), easing toward the target each frame. The engine's analyser reads at least
// 512 bins, so the demo reads 512 over the same frequency range and folds each run of four into one of its
// 128 bins by their largest value (a tone's peak shows at the same height either way). While the debug overlay is on it
// also plots the bins four ways (linear and log axes); points that a log of 0 sends to infinity are skipped.
using System;
using Engine;

public class AudioSourceGetSpectrumDataExample : GameBehaviour
{
    public Transform cube;
    public const int Bins = 128;
    readonly float[] _spectrum = new float[Bins];
    readonly float[] _fine = new float[SpectrumAnalyzerBins];
    const int SpectrumAnalyzerBins = 512;

    /// <summary>Folds <paramref name="fine"/> bins into <paramref name="coarse"/>: each coarse bin takes the largest of its run.</summary>
    public static void Fold(float[] fine, float[] coarse)
    {
        int k = fine.Length / coarse.Length;
        for (int i = 0; i < coarse.Length; i++)
        {
            float m = 0;
            for (int j = 0; j < k; j++) { float v = fine[i * k + j]; if (v > m) m = v; }
            coarse[i] = m;
        }
    }

    /// <summary>The loudest of bins 1 to 126 (0 when all are silent).</summary>
    public static float Loudest(float[] s)
    {
        float m = 0;
        for (int i = 1; i < s.Length - 1; i++) if (s[i] > m) m = s[i];
        return m;
    }

    /// <summary>The target height: m times 10 rounded to the nearest integer, halves to even.</summary>
    public static float TargetHeight(float m) => MathF.Round(m * 10, MidpointRounding.ToEven);

    protected override void Update()
    {
        AudioListener.GetSpectrumData(_fine, 0, FFTWindow.Rectangular);
        Fold(_fine, _spectrum);
        float m = Loudest(_spectrum);
        if (DebugDraw.enabled) Plot(_spectrum);
        if (cube == null) return;
        var target = new Vector3(1, TargetHeight(m), 1);
        cube.localScale = Vector3.Lerp(cube.localScale, target, Time.deltaTime * 10);
    }

    static void Plot(float[] s)
    {
        for (int i = 1; i < s.Length - 1; i++)
        {
            Line(new Vector3(i - 1, s[i] + 10, 0), new Vector3(i, s[i + 1] + 10, 0), Color.red);
            Line(new Vector3(i - 1, MathF.Log(s[i - 1]) + 10, 2), new Vector3(i, MathF.Log(s[i]) + 10, 2), new Color(0, 1, 1, 1));
            Line(new Vector3(MathF.Log(i - 1), s[i - 1] - 10, 1), new Vector3(MathF.Log(i), s[i] - 10, 1), Color.green);
            Line(new Vector3(MathF.Log(i - 1), MathF.Log(s[i - 1]), 3), new Vector3(MathF.Log(i), MathF.Log(s[i]), 3), Color.blue);
        }
    }

    static void Line(Vector3 a, Vector3 b, Color c)
    {
        if (float.IsFinite(a.x) && float.IsFinite(a.y) && float.IsFinite(b.x) && float.IsFinite(b.y)) DebugDraw.Line(a, b, c);
    }
}
