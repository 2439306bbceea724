// Shows an AudioSpectrum as stick bars (one per band) and its loudest band as a volume bar. A stick jumps up
// to its target and falls back in steps that grow by a fifth each frame (0.05, 0.06, 0.072, …) until it is
// at or below the target, where it snaps to the target.
using Engine;

namespace Vellumark
{
    public class AudioSpectrumUI : GameBehaviour
    {
        public AudioSpectrum audioSpectrum;
        public float startScale;
        public float maxScale = 5f;
        public Transform[] sticks;
        public Transform volume;
        public float[] tmpExp;

        protected override void Start()
        {
            int bands = audioSpectrum ? audioSpectrum.stickNum : 0;
            int count = sticks?.Length ?? 0;
            if (!audioSpectrum) { Util.LogError($"AudioSpectrumUI '{name}': no AudioSpectrum to show"); enabled = false; return; }
            if (count > bands)
            {
                Util.LogError($"AudioSpectrumUI '{name}': {count} sticks but the spectrum has {bands} bands");
                enabled = false; return;
            }
            tmpExp = new float[count];
        }

        protected override void Update()
        {
            var show = audioSpectrum ? audioSpectrum.audioBandsToShow : null;
            if (show == null || tmpExp == null) return;
            for (int i = 0; i < tmpExp.Length; i++)
            {
                var stick = sticks[i];
                if (!stick) continue;
                float target = show[i] * maxScale + startScale;
                float height = stick.localScale.y;
                if (target >= height) { height = target; tmpExp[i] = 0.05f; }
                else { height -= tmpExp[i]; tmpExp[i] *= 1.2f; }
                stick.localScale = new Vector3(1f, height, 1f);
            }
            if (volume)
            {
                float current = volume.localScale.y;
                float goal = audioSpectrum.maxAmplitude < 10f ? audioSpectrum.maxAmplitude : 10f;
                volume.localScale = new Vector3(1f, current + (goal - current) * 0.1f, 1f);
            }
        }
    }
}
