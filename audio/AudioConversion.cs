// A clip's round trip WAV -> MP3 -> WAV as a background job: the clip's samples are copied on the calling
// (main) thread, then a job of the thread manager writes the WAV file, encodes it as MP3 (reporting progress
// as it goes), decodes the MP3 again and writes that as the second WAV file; the clip decoded from the MP3 is
// made on the main thread when the job is delivered. Scripts poll `progress` (0 to 1) and `isDone`; on
// failure `error` holds the message (also logged) and `clip` stays null. Every file is written through a
// temporary file, so a failed step leaves no partial file behind.
using System;
using System.IO;
using System.Threading;
using Engine;

namespace Vellumark
{
    public sealed class AudioConversion
    {
        // Shares of the whole job: the WAV file, the encoding, the decoding, the second WAV file.
        const float WavShare = 0.1f, EncodeShare = 0.6f, DecodeShare = 0.2f;

        float[] _samples;
        readonly int _channels, _rate;
        readonly string _wav, _mp3, _back;
        volatile float _progress;
        float[] _decoded;
        int _decodedChannels, _decodedRate;

        /// <summary>How far the job is, 0 to 1 (1 once it is done, also after a failure).</summary>
        public float progress => isDone ? 1f : _progress;
        public bool isDone { get; private set; }
        /// <summary>Why the job failed; null while it runs and after a success.</summary>
        public string error { get; private set; }
        /// <summary>The clip decoded from the MP3 file, once the job is done (null after a failure).</summary>
        public AudioClip clip { get; private set; }
        public long wavBytes { get; private set; }
        public long mp3Bytes { get; private set; }
        public long backBytes { get; private set; }

        /// <summary>The managed id of the thread the files were made on (tests read it).</summary>
        internal int WorkerThreadId { get; private set; }

        // The job started last, held weakly: a finished job and the clip it made go once nothing else holds them.
        static readonly WeakReference<AudioConversion> s_latest = new(null);

        /// <summary>The job started last while something still holds it (tests read it).</summary>
        internal static AudioConversion Latest
        {
            get => s_latest.TryGetTarget(out var j) ? j : null;
            private set => s_latest.SetTarget(value);
        }

        AudioConversion(float[] samples, int channels, int rate, string wav, string mp3, string back)
        {
            _samples = samples; _channels = channels; _rate = rate;
            _wav = wav; _mp3 = mp3; _back = back;
        }

        /// <summary>
        /// Starts the round trip of <paramref name="source"/>: WAV at <paramref name="wavPath"/>, MP3 at
        /// <paramref name="mp3Path"/>, the MP3 decoded again as WAV at <paramref name="backPath"/>. Call on the
        /// main thread. A missing clip or path fails at once (a done job with its error), nothing is started.
        /// </summary>
        public static AudioConversion Start(AudioClip source, string wavPath, string mp3Path, string backPath)
        {
            AudioConversion job;
            if (source == null || source.IsDestroyed || string.IsNullOrEmpty(wavPath) || string.IsNullOrEmpty(mp3Path) || string.IsNullOrEmpty(backPath))
            {
                job = new AudioConversion(null, 0, 0, wavPath, mp3Path, backPath);
                job.Fail(source == null || source.IsDestroyed ? "AudioConversion: no clip to convert" : "AudioConversion: a path is missing");
                return Latest = job;
            }
            var workers = SingletonMono<ThreadManager>.Instance;
            if (workers == null)
            {
                job = new AudioConversion(null, 0, 0, wavPath, mp3Path, backPath);
                job.Fail("AudioConversion: no thread manager to run the job");
                return Latest = job;
            }
            var samples = new float[(long)source.samples * source.channels];
            source.GetData(samples, 0);
            job = new AudioConversion(samples, source.channels, source.frequency, wavPath, mp3Path, backPath);
            Latest = job;
            workers.CreateThread(_ => job.Run(), _ => job.Deliver());
            return job;
        }

        // On the worker: every file, and the decoded samples of the MP3.
        void Run()
        {
            WorkerThreadId = Environment.CurrentManagedThreadId;
            try
            {
                byte[] wav = WavUtility.Encode(_samples, _channels, _rate);
                _samples = null;
                WavUtility.WriteFileAtomically(_wav, wav);
                wavBytes = wav.Length;
                _progress = WavShare;
                AudioUtility.WavToMp3(_wav, _mp3, p => _progress = WavShare + EncodeShare * (float)p);
                mp3Bytes = new FileInfo(AudioUtility.StripScheme(_mp3)).Length;
                _decoded = AudioUtility.DecodeMp3Samples(File.ReadAllBytes(AudioUtility.StripScheme(_mp3)), _mp3, out _decodedChannels, out _decodedRate);
                _progress = WavShare + EncodeShare + DecodeShare;
                byte[] back = WavUtility.Encode(_decoded, _decodedChannels, _decodedRate);
                WavUtility.WriteFileAtomically(_back, back);
                backBytes = back.Length;
            }
            catch (Exception e)
            {
                error = "AudioConversion: " + e.Message;
                _decoded = null;
            }
        }

        // On the main thread, in the frame after the worker finished.
        void Deliver()
        {
            if (error != null) { Fail(error); return; }
            try
            {
                var c = AudioClip.Create(Path.GetFileNameWithoutExtension(_mp3), _decoded.Length / _decodedChannels, _decodedChannels, _decodedRate, false);
                c.SetData(_decoded, 0);
                clip = c;
            }
            catch (Exception e) { Fail("AudioConversion: " + e.Message); return; }
            finally { _decoded = null; }
            isDone = true;
        }

        void Fail(string why)
        {
            error = why;
            Util.LogError(why);
            isDone = true;
        }
    }
}
