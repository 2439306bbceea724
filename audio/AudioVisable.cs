// Analyses the player on its own object into 8 bands with decaying band buffers, and publishes the bands and
// the amplitude, normalised by their running highest values, in statics that ParamCube components read.
// With several of these in a scene the statics hold the values of the one that ran last in the frame.
using Engine;

namespace Vellumark
{
    public class AudioVisable : GameBehaviour
    {
        public const int Bands = 8;
        const int Bins = 512;

        public AudioSource audioSource;
        public float[] samples = new float[Bins];
        public float[] freqBand = new float[Bands];
        public float[] bandBuffer = new float[Bands];
        public float[] bufferDecrease = new float[Bands];
        public float[] _freqBandHighest = new float[Bands];
        public static float[] _audioBand = new float[Bands];
        public static float[] _audioBandBuffer = new float[Bands];
        public static float _Amplitude, _AmplitudeBuffer;
        public float _AmplitudeHighest;

        protected override void Start()
        {
            audioSource = GetComponent<AudioSource>();
            // The analysis reads 512 bins: an array set to another size at design time is replaced.
            if (samples == null || samples.Length != Bins)
            {
                if (samples != null) Util.LogWarning($"AudioVisable '{name}': {samples.Length} samples set, {Bins} are analysed");
                samples = new float[Bins];
            }
        }

        protected override void Update()
        {
            ReadSpectrum(samples);

            int first = 0;
            for (int i = 0; i < Bands; i++)
            {
                int count = 1 << (i + 1);
                if (i == Bands - 1) count += 2;
                float s = SpectrumBands.WeightedSum(samples, first, count);
                first += count;
                freqBand[i] = s / first * 10f; // divided by all bins taken so far, as the bands were tuned
            }

            for (int i = 0; i < Bands; i++)
            {
                if (freqBand[i] > bandBuffer[i]) { bandBuffer[i] = freqBand[i]; bufferDecrease[i] = 0.005f; }
                if (freqBand[i] < bandBuffer[i]) { bandBuffer[i] -= bufferDecrease[i]; bufferDecrease[i] *= 1.2f; }
            }

            float a = 0f, b = 0f;
            for (int i = 0; i < Bands; i++)
            {
                if (freqBand[i] > _freqBandHighest[i]) _freqBandHighest[i] = freqBand[i];
                _audioBand[i] = SpectrumBands.Ratio(freqBand[i], _freqBandHighest[i]);
                _audioBandBuffer[i] = SpectrumBands.Ratio(bandBuffer[i], _freqBandHighest[i]);
                a += _audioBand[i]; b += _audioBandBuffer[i];
            }
            if (a > _AmplitudeHighest) _AmplitudeHighest = a;
            _Amplitude = SpectrumBands.Ratio(a, _AmplitudeHighest);
            _AmplitudeBuffer = SpectrumBands.Ratio(b, _AmplitudeHighest);
        }

        /// <summary>Channel 0 of the player, Blackman window.</summary>
        protected internal virtual void ReadSpectrum(float[] into)
        {
            if (audioSource) audioSource.GetSpectrumData(into, 0, FFTWindow.Blackman);
            else System.Array.Clear(into);
        }
    }
}
