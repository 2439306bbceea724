// Analyses one player's spectrum into bands and shows them in one component: at start it copies a stick
// template once per band plus once for the loudest band, side by side under a parent; each frame a stick
// jumps up to its band's height and sinks back towards it at a rate set by `lerp`.
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public class MyAudioVisable : GameBehaviour
    {
        public AudioSource audioSource;
        public Transform stickParent;
        public GameObject stickTemplate;
        public int stickNum = 8;
        public float stickDistance;
        public float lerp = 12f;
        public int _sampleLenght = 512;
        public float[] _samples;
        public float[] _freqBandHighest;
        public List<Transform> _stickList = new();
        public float maxAmplitude;
        float[] _bands;

        protected override void Start()
        {
            string problem = SpectrumBands.CheckBands(stickNum, _sampleLenght);
            if (problem == null && !stickTemplate) problem = "no stick template";
            if (problem != null) { Util.LogError($"MyAudioVisable '{name}': {problem}"); enabled = false; return; }
            _stickList = new List<Transform>(stickNum + 1); // a copied component must not share its original's sticks
            for (int i = 0; i <= stickNum; i++)
            {
                var stick = Instantiate(stickTemplate, stickParent, false);
                stick.name = string.Format("Sample[{0}]", i + 1);
                stick.transform.localPosition = new Vector3(stickDistance * i, 0f, 0f);
                _stickList.Add(stick.transform);
            }
            _samples = new float[_sampleLenght];
            _freqBandHighest = new float[stickNum];
            _bands = new float[stickNum];
        }

        protected override void Update()
        {
            if (_samples == null) return;
            ReadSpectrum(_samples);
            maxAmplitude = SpectrumBands.Measure(_samples, stickNum, _bands, _freqBandHighest);
            float t = Time.deltaTime * lerp;
            for (int i = 0; i < stickNum; i++)
            {
                var stick = _stickList[i];
                if (!stick) continue;
                var target = new Vector3(1f, SpectrumBands.Ratio(_bands[i], _freqBandHighest[i]) * 10f + 1f, 1f);
                stick.localScale = target.y > stick.localScale.y ? target : Vector3.Lerp(stick.localScale, target, t);
            }
            var last = _stickList[stickNum];
            if (last) last.localScale = new Vector3(1f, maxAmplitude, 1f);
        }

        /// <summary>Channel 0 of the player, Blackman–Harris window.</summary>
        protected internal virtual void ReadSpectrum(float[] samples)
        {
            if (audioSource) audioSource.GetSpectrumData(samples, 0, FFTWindow.BlackmanHarris);
            else System.Array.Clear(samples);
        }
    }
}
