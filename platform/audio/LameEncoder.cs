// MP3 encoding through the system's LAME library ("libmp3lame.so.0", Debian libmp3lame0), bound by hand and
// loaded through NativeLibrary on first use. One encoder per call: interleaved 16-bit PCM in, MP3 bytes out,
// at the 128 kbit/s average-bit-rate preset. The native handle is always closed, also when encoding fails.
// Callers outside the engine reach it through Mp3Encoder.
using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Engine
{
    /// <summary>
    /// Turns a span of 16-bit samples into MP3 bytes on a stream by calling native functions
    /// through pointers. Encode checks its arguments, has Load fill the pointer fields, configures
    /// an encoder, feeds it the samples in chunks, flushes it and patches the header frame. The
    /// pointers are static and shared between calls, while the encoder handle and the output buffer
    /// belong to one call. The pointers are null until Load fills them, so none may be called
    /// before it returns.
    /// </summary>
    internal static unsafe class LameEncoder
    {
        const string LibraryName = "libmp3lame.so.0";
        /// <summary>The ABR presets are numbered by their bit rate in kbit/s.</summary>
        public const int AbrPreset128 = 128;

        static readonly object s_loadLock = new();
        static bool s_loaded;
        /// <summary>
        /// These signatures must match the C declarations by hand: an export is found by name
        /// alone, so a wrong parameter type would compile and then corrupt the call.
        /// </summary>
        static delegate* unmanaged[Cdecl]<IntPtr> lame_init;
        static delegate* unmanaged[Cdecl]<IntPtr, int, int> lame_set_num_channels;
        static delegate* unmanaged[Cdecl]<IntPtr, int, int> lame_set_in_samplerate;
        static delegate* unmanaged[Cdecl]<IntPtr, int, int> lame_set_preset;
        static delegate* unmanaged[Cdecl]<IntPtr, int> lame_init_params;
        static delegate* unmanaged[Cdecl]<IntPtr, short*, short*, int, byte*, int, int> lame_encode_buffer;
        static delegate* unmanaged[Cdecl]<IntPtr, short*, int, byte*, int, int> lame_encode_buffer_interleaved;
        static delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int> lame_encode_flush;
        static delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, nuint> lame_get_lametag_frame;
        static delegate* unmanaged[Cdecl]<IntPtr, int> lame_close;

        static void Load()
        {
            lock (s_loadLock)
            {
                if (s_loaded) return;
                if (!NativeLibrary.TryLoad(LibraryName, out IntPtr lib))
                    throw new DllNotFoundException($"MP3 encoding needs {LibraryName} (Debian package libmp3lame0)");
                // GetExport throws when a name is missing, which leaves s_loaded false, so the
                // next call starts the binding over.
                IntPtr F(string name) => NativeLibrary.GetExport(lib, name);
                lame_init = (delegate* unmanaged[Cdecl]<IntPtr>)F("lame_init");
                lame_set_num_channels = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lame_set_num_channels");
                lame_set_in_samplerate = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lame_set_in_samplerate");
                lame_set_preset = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lame_set_preset");
                lame_init_params = (delegate* unmanaged[Cdecl]<IntPtr, int>)F("lame_init_params");
                lame_encode_buffer = (delegate* unmanaged[Cdecl]<IntPtr, short*, short*, int, byte*, int, int>)F("lame_encode_buffer");
                lame_encode_buffer_interleaved = (delegate* unmanaged[Cdecl]<IntPtr, short*, int, byte*, int, int>)F("lame_encode_buffer_interleaved");
                lame_encode_flush = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int, int>)F("lame_encode_flush");
                lame_get_lametag_frame = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, nuint>)F("lame_get_lametag_frame");
                lame_close = (delegate* unmanaged[Cdecl]<IntPtr, int>)F("lame_close");
                s_loaded = true;
            }
        }

        /// <summary>
        /// Encodes <paramref name="pcm"/> (interleaved, 1 or 2 channels) into <paramref name="output"/>, which
        /// must be seekable: the encoder's header frame at the start is rewritten with the stream's totals.
        /// </summary>
        public static void Encode(ReadOnlySpan<short> pcm, int channels, int sampleRate, Stream output, Action<double> progress = null)
        {
            // Bad arguments are rejected before Load, so they are reported even where the library
            // is not installed.
            if (channels != 1 && channels != 2) throw new NotSupportedException($"MP3 encoding takes 1 or 2 channels, not {channels}");
            if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} is not positive");
            Load();

            IntPtr gfp = lame_init();
            if (gfp == IntPtr.Zero) throw new InvalidOperationException("lame_init failed");
            try
            {
                Check(lame_set_num_channels(gfp, channels), "lame_set_num_channels");
                Check(lame_set_in_samplerate(gfp, sampleRate), "lame_set_in_samplerate");
                lame_set_preset(gfp, AbrPreset128); // gives the preset's rate back, not a status
                // Fixes the settings made above, so it must come after them and before the first
                // encode call.
                Check(lame_init_params(gfp), "lame_init_params");

                const int ChunkFrames = 8192;
                // The encoder's own bound on output: 1.25 × samples + 7200 bytes.
                var mp3 = new byte[ChunkFrames * 5 / 4 + 7200];
                // The stream need not be at 0: the MP3 begins wherever the caller left the
                // position, and the header frame is rewritten there.
                long start = output.Position;
                // Integer division drops an incomplete last frame: 5 stereo values give 2 frames.
                // Empty input gives 0, which skips the loop but still flushes.
                int totalFrames = pcm.Length / channels;
                fixed (short* p = pcm)
                fixed (byte* m = mp3)
                {
                    for (int f = 0; f < totalFrames; f += ChunkFrames)
                    {
                        int n = Math.Min(ChunkFrames, totalFrames - f);
                        // f counts frames while the pointer steps in single samples, so stereo
                        // frame 8192 starts at sample 16384.
                        short* at = p + (long)f * channels;
                        // Mono passes the same pointer as left and right, because the interleaved
                        // call expects two channels. In both calls n is samples per channel.
                        int written = channels == 2
                            ? lame_encode_buffer_interleaved(gfp, at, n, m, mp3.Length)
                            : lame_encode_buffer(gfp, at, at, n, m, mp3.Length);
                        // Zero is normal here, since the encoder may hold samples back until it
                        // has enough for a frame.
                        Check(written, "lame_encode_buffer");
                        output.Write(mp3, 0, written);
                        // For 20000 frames this reports 0.4096, 0.8192 and 1; the 1 comes before
                        // the flush and the header rewrite.
                        progress?.Invoke((double)(f + n) / totalFrames);
                    }
                    int tail = lame_encode_flush(gfp, m, mp3.Length);
                    Check(tail, "lame_encode_flush");
                    output.Write(mp3, 0, tail);

                    // Asked for after the flush, when the totals are complete. A size of 0 means
                    // no such frame, and one above the buffer length means nothing was copied, so
                    // both skip the rewrite.
                    nuint tagSize = lame_get_lametag_frame(gfp, m, (nuint)mp3.Length);
                    if (tagSize > 0 && tagSize <= (nuint)mp3.Length)
                    {
                        long end = output.Position;
                        output.Position = start;
                        output.Write(mp3, 0, (int)tagSize);
                        // Leaves the caller positioned after the MP3 data, not behind the header.
                        output.Position = end;
                    }
                }
            }
            finally
            {
                lame_close(gfp);
            }
        }

        static void Check(int code, string call)
        {
            // Only negative codes are errors; the encode and flush calls return byte counts
            // through the same value.
            if (code < 0) throw new InvalidOperationException($"{call} failed with code {code}");
        }
    }
}
