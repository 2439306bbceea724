// The sound device through a Raylib audio stream (32-bit float, stereo, at the mixer's rate). The mixer hands
// over one block per frame; a small FIFO evens out frame blocks against the device's fixed buffers, dropping
// the oldest audio when the device falls behind and playing silence when it runs dry.
using System;
using Raylib_cs;

namespace Engine
{
    internal sealed unsafe class RaylibAudioOutput : IAudioOutput
    {
        const int BufferFrames = 2048;
        const int FifoFrames = 16384;

        AudioStream _stream;
        readonly float[] _fifo = new float[FifoFrames * AudioMixer.OutputChannels];
        readonly float[] _chunk = new float[BufferFrames * AudioMixer.OutputChannels];
        int _read, _count; // in frames

        public string Name => "raylib";

        RaylibAudioOutput() { }

        /// <summary>Opens the default device; null when there is none or it fails.</summary>
        public static RaylibAudioOutput TryOpen()
        {
            try
            {
                if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady()) return null;
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                var o = new RaylibAudioOutput { _stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, AudioMixer.OutputChannels) };
                if (!Raylib.IsAudioStreamValid(o._stream)) { Raylib.CloseAudioDevice(); return null; }
                Raylib.PlayAudioStream(o._stream);
                return o;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        public void Write(float[] block, int frames)
        {
            const int ch = AudioMixer.OutputChannels;
            for (int f = 0; f < frames; f++)
            {
                if (_count == FifoFrames) { _read = (_read + 1) % FifoFrames; _count--; }
                int w = (_read + _count) % FifoFrames;
                _fifo[w * ch] = block[f * ch];
                _fifo[w * ch + 1] = block[f * ch + 1];
                _count++;
            }
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                for (int f = 0; f < BufferFrames; f++)
                {
                    if (_count > 0)
                    {
                        _chunk[f * ch] = _fifo[_read * ch];
                        _chunk[f * ch + 1] = _fifo[_read * ch + 1];
                        _read = (_read + 1) % FifoFrames; _count--;
                    }
                    else { _chunk[f * ch] = 0; _chunk[f * ch + 1] = 0; }
                }
                fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            }
        }

        public void Close()
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
        }
    }
}
