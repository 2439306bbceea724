// Wires the framework's decoders and graphics hooks into the engine when this assembly loads: image, sprite
// and audio entries of archives, the receivers of plug-in messages, the texture result of HTTP GETs, and the
// visualisers' bar width and cube material. Done once, before any code of the framework runs, so every entry point (app, tools, tests) sees
// the same set-up.
using System;
using System.Runtime.CompilerServices;
using Engine;

namespace Vellumark
{
    internal static class FrameworkSetup
    {
        [ModuleInitializer]
        internal static void Init()
        {
            // The plug-in's messages reach these and nothing else: the common message and the bridge's callbacks.
            PluginMessages.AddReceiver(typeof(SDKManager), nameof(SDKManager.OnCommonMsg));
            PluginMessages.AddReceiver(typeof(Zandolin), Zandolin.EventNames);
            RegisterDecoders();
            ComponentTypes.Register(typeof(Main), typeof(LuaBehaviour), typeof(InjectionBehaviour), typeof(EventTriggerListener),
                typeof(ClickListener), typeof(Zandolin), typeof(AudioSpectrum), typeof(AudioSpectrumUI), typeof(MyAudioVisable),
                typeof(AudioVisualization2D), typeof(AudioVisable), typeof(ParamCube),
                typeof(UIButtonExtension), typeof(FrameAnimation), typeof(EScrollerControl), typeof(EScrollerCellView));
            HttpManager.TextureDecoder = DecodeTexture;
            VisualizerGraphics.BarWidth = go => go != null && go.GetComponent<RectTransform>() is { } rt ? rt.rect.width : 0f;
            VisualizerGraphics.MaterialOf = go =>
                go != null && go.GetComponent<Graphic>() is { } g && g.material is { } m && !ReferenceEquals(m, g.defaultMaterial) ? m : null;
        }

        /// <summary>The archive decoders for images, sprites and sounds (again after a test cleared them).</summary>
        internal static void RegisterDecoders()
        {
            ImageAssetDecoders.Register();
            ArchiveAssetDecoders.Register(ArchiveEntryType.AudioClip, typeof(AudioClip), (e, d) => d, d => DecodeAudio(d));
        }

        /// <summary>A new empty (0 x 0) texture with the image of the bytes loaded into it when they are one.</summary>
        static (object, bool) DecodeTexture(byte[] bytes)
        {
            var t = new Texture2D(0, 0);
            return (t, bytes != null && bytes.Length > 0 && t.LoadImage(bytes));
        }

        /// <summary>WAV (RIFF) or MP3 bytes as a clip; null when they decode to nothing.</summary>
        static object DecodeAudio(object decoded)
        {
            if (decoded is not byte[] bytes || bytes.Length < 4) return null;
            try
            {
                bool riff = bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F';
                return riff ? WavUtility.ToAudioClip(bytes, 0, "clip") : AudioUtility.DecodeMp3(bytes, "clip", "archive entry");
            }
            catch (Exception e)
            {
                Util.LogError("audio entry does not decode: " + e.Message);
                return null;
            }
        }
    }
}
