// Analyses the spectrum of one player (or of everything the listener hears) into bands each frame: band
// values, their running highest values and the values relative to them. AudioSpectrumUI shows the result.
// The running highest values are kept for the component's life, so a loud passage lowers what follows.
using System;
using Engine;

namespace Vellumark
{
    public class AudioSpectrum : GameBehaviour
    {
        public bool isAudioListener;
        public AudioSource audioSource;
        /// <summary>Kept for scenes that set it; channel 0 is analysed.</summary>
        public int channel;
        public float[] audioBands;
        public float[] audioBandsToShow;
        public float maxAmplitude;
        public int stickNum = 8;
        public int _sampleLenght = 512;
        public float[] _samples;
        public float[] _audioBandsHighest;

        protected override void Start()
        {
            string problem = SpectrumBands.CheckBands(stickNum, _sampleLenght);
            if (problem != null) { Util.LogError($"AudioSpectrum '{name}': {problem}"); enabled = false; return; }
            audioBands = new float[stickNum];
            audioBandsToShow = new float[stickNum];
            _audioBandsHighest = new float[stickNum];
            _samples = new float[_sampleLenght];
        }

        protected override void Update()
        {
            if (_samples == null) return;
            ReadSpectrum(_samples);
            maxAmplitude = SpectrumBands.Measure(_samples, stickNum, audioBands, _audioBandsHighest);
            for (int i = 0; i < stickNum; i++) audioBandsToShow[i] = SpectrumBands.Ratio(audioBands[i], _audioBandsHighest[i]);
        }

        /// <summary>Channel 0 of the listener or of the player, Blackman–Harris window.</summary>
        protected internal virtual void ReadSpectrum(float[] samples)
        {
            if (isAudioListener) AudioListener.GetSpectrumData(samples, 0, FFTWindow.BlackmanHarris);
            else if (audioSource) audioSource.GetSpectrumData(samples, 0, FFTWindow.BlackmanHarris);
            else Array.Clear(samples);
        }
    }
}
