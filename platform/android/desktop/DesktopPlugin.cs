// The desktop stand-in for the phone plug-in. It answers the class bridge with the same class and method
// names as the phone, from this machine and offline: packaged files from the package folder, device
// information from the machine, speech recognition from a typed or queued text, crash reports into a log
// file under the data folder, and canned well-formed answers for login, sharing and push. Each plug-in class
// lives in its own Desktop*.cs file; its answers go out through PluginMessages like the phone's.
using System.IO;

namespace Engine
{
    public static class DesktopPlugin
    {
        /// <summary>The object the plug-in's common messages go to (the manager root of the first scene).</summary>
        public static string ManagerObjectName = "AppManager";

        /// <summary>The object carrying the login/share/push bridge component.</summary>
        public static string ZandolinObjectName = "Zandolin";

        /// <summary>Whether runtime permissions count as granted.</summary>
        public static bool PermissionsGranted = true;

        /// <summary>Where crash reports are appended (one report per block).</summary>
        public static string CrashLogPath => Path.Combine(Application.persistentDataPath, "logs", "crash-reports.log");

        /// <summary>Queues the text the next speech recognition will "hear" (typed in the window, or by tests).</summary>
        public static void QueueSpeech(string text) => DesktopSpeech.Queue(text);

        /// <summary>What the typed-speech prompt asks (Chinese), and its pinyin line, which the app sets.</summary>
        public static string SpeechPromptText => DesktopSpeech.PromptText;
        public static string SpeechPromptPinyin { get => DesktopSpeech.PromptPinyin; set => DesktopSpeech.PromptPinyin = value ?? ""; }

        /// <summary>The text typed so far while speech recognition waits for typed speech in the window, else null.</summary>
        public static string TypedSpeechText => DesktopSpeech.TypedText;

        /// <summary>
        /// Does the plug-in's one-time preparation that a first message would otherwise pay for inside a frame
        /// (the message serializer learning its types). Any thread; the app calls it on a worker after its first frame.
        /// </summary>
        public static void Prepare() => DesktopSpeech.Prepare();

        /// <summary>Registers every desktop plug-in class under names formed from <paramref name="identifier"/>.</summary>
        public static void Install(string identifier)
        {
            PluginRegistry.Add(DesktopSdkUtil.Create(identifier + ".SDKUtil"));
            PluginRegistry.Add(DesktopSpeech.Create(identifier + ".AsrSDK"));
            PluginRegistry.Add(DesktopMainActivity.Create(identifier + ".MainActivity"));
            PluginRegistry.Add(DesktopCrash.Create(identifier + ".CrashSDK"));
            PluginRegistry.Add(DesktopZandolin.CreateAppClass(identifier + ".Zandolin"));
            PluginRegistry.Add(DesktopZandolin.CreateApiClass("com.tandrivel.sdk.ZandolinApi"));
        }
    }
}
