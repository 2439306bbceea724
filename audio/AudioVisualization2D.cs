// One UI bar per spectrum bin: a spectrum of `_sampleLenght` bins (256 by default) is read each frame and
// each bin has its bar. Bars are copies of a template under a UI parent; a bar's height follows
// (i² / 2 + 30) × its bin, at most 30. The length must be one the engine analyses (a power of two from 64 to
// 8192); another is reported once at start and the component stays off.
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public class AudioVisualization2D : GameBehaviour
    {
        public AudioSource _audio;
        public int _sampleLenght = 256;
        public float[] _samples;
        public List<Transform> _uiList = new();
        public Transform _uiParentRect;
        public GameObject _barTemplate;
        public float _uiDistance;
        public float UpLerp = 12f;

        protected override void Start()
        {
            string problem = !SpectrumBands.IsSpectrumLength(_sampleLenght)
                ? $"{_sampleLenght} bars: the spectrum length must be a power of two from {SpectrumBands.MinBins} to {SpectrumBands.MaxBins}"
                : !_barTemplate ? "no bar template" : null;
            if (problem != null) { Util.LogError($"AudioVisualization2D '{name}': {problem}"); enabled = false; return; }
            _uiList = new List<Transform>(_sampleLenght); // a copied component must not share its original's bars
            for (int i = 0; i < _sampleLenght; i++)
            {
                var bar = Instantiate(_barTemplate, _uiParentRect, false);
                bar.name = string.Format("Sample[{0}]", i + 1);
                bar.transform.localPosition = new Vector3(VisualizerGraphics.BarWidth(bar) + _uiDistance * i, 0f, 0f);
                _uiList.Add(bar.transform);
            }
            _samples = new float[_sampleLenght];
        }

        protected override void Update()
        {
            if (_samples == null) return;
            ReadSpectrum(_samples);
            float t = Time.deltaTime * UpLerp;
            for (int i = 0; i < _uiList.Count; i++)
            {
                var bar = _uiList[i];
                if (!bar) continue;
                float h = (i * i * 0.5f + 30f) * _samples[i];
                h = h < 0f ? 0f : h > 30f ? 30f : h;
                bar.localScale = Vector3.Lerp(bar.localScale, new Vector3(1f, h, 1f), t);
            }
        }

        /// <summary>Channel 0 of the player, Blackman–Harris window.</summary>
        protected internal virtual void ReadSpectrum(float[] samples)
        {
            if (_audio) _audio.GetSpectrumData(samples, 0, FFTWindow.BlackmanHarris);
            else System.Array.Clear(samples);
        }
    }
}
