// Where the mixer's output goes. The null device takes every block and drops it, so headless runs (tests, CI,
// machines without a sound card) mix exactly as a window with speakers does; the mixing itself never waits on
// a device, it advances with the frames.
namespace Engine
{
    internal interface IAudioOutput
    {
        string Name { get; }
        /// <summary>Takes <paramref name="frames"/> interleaved stereo frames of <paramref name="block"/>.</summary>
        void Write(float[] block, int frames);
        void Close();
    }

    internal sealed class NullAudioOutput : IAudioOutput
    {
        public static readonly NullAudioOutput Instance = new();
        public string Name => "null";
        public void Write(float[] block, int frames) { }
        public void Close() { }
    }
}
