// Speech recognition in the plug-in: start and stop listening, the WAV file it records to. Results come back
// as common messages of sdkType 1 through SDKManager.
using Engine;

namespace Vellumark
{
    public static class AsrSDK
    {
        public static readonly AndroidJavaClass ajc = new(Util.identifier + ".AsrSDK");

        public static void Init(int vad_bos, int vad_eos, int asr_nbest, int asr_wbest) =>
            ajc.CallStatic("Init", vad_bos, vad_eos, asr_nbest, asr_wbest);

        /// <summary>Starts listening and recording to <paramref name="savePath"/>; the plug-in's integer as is.</summary>
        public static int StartListening(string savePath) => ajc.CallStatic<int>("StartListening", savePath);

        public static void StopListening() => ajc.CallStatic("StopListening");

        public static void Cancel() => ajc.CallStatic("Cancel");
    }
}
