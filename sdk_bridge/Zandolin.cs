// Bridge to the plug-in's login, sharing, push, clipboard, web-view and app-launch library. Calls go to two
// plug-in classes; answers arrive as named callbacks on this component's object, each passed with its event
// name to the one script callback onCommonMsg.
using System;
using Engine;

namespace Vellumark
{
    public class Zandolin : GameBehaviour
    {
        public static Zandolin Instance { get; private set; }
        public static AndroidJavaClass ajc;
        public static AndroidJavaClass api;

        /// <summary>The script's receiver: (event name, message text).</summary>
        public Action<string, string> onCommonMsg;

        /// <summary>Set-up: becomes the instance and opens both plug-in classes (scripts may call it again).</summary>
        protected override void Awake()
        {
            Instance = this;
            ajc = new AndroidJavaClass(Util.identifier + ".Zandolin");
            api = new AndroidJavaClass("com.tandrivel.sdk.ZandolinApi");
        }

        /// <summary>The set-up step again, for scripts (they call it as "Awake").</summary>
        [ScriptName("Awake")]
        public void RunSetUp() => Awake();

        protected override void OnDestroy()
        {
            // Only the live instance is forgotten: destroying an older component leaves the newer one in place.
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        static AndroidJavaClass App => ajc ?? throw new InvalidOperationException("Zandolin is not set up: add the component first");
        static AndroidJavaClass Api => api ?? throw new InvalidOperationException("Zandolin is not set up: add the component first");

        // ---- the app's plug-in class ---------------------------------------------------------------------
        public static string GetTidewellConfig() => App.CallStatic<string>("getTidewellConfig");
        public static void PreInitZandolin() => App.CallStatic("preInitZandolin");
        public static void InitZandolin() => App.CallStatic("initZandolin");
        public static bool IsThirdInstalled(string packageName) => App.CallStatic<bool>("isThirdInstalled", packageName);
        public static bool LaunchThird(string packageName) => App.CallStatic<bool>("launchThird", packageName);
        public static bool LaunchURLScheme(string url) => App.CallStatic<bool>("launchURLScheme", url);

        // ---- the library's fixed class ---------------------------------------------------------------------
        public static void InitTidewell(string appKey, string channelName) => Api.CallStatic("initTidewell", appKey, channelName);
        public static void InitLogin(string secretKey) => Api.CallStatic("initLogin", secretKey);
        public static void CheckEnvAvailable() => Api.CallStatic("checkEnvAvailable");
        public static void AuthLogin(string agreements) => Api.CallStatic("authLogin", agreements);
        public static void QuitLoginPage() => Api.CallStatic("quitLoginPage");
        public static void InitShare(string json) => Api.CallStatic("initShare", json);
        public static void ShareWeb(string json) => Api.CallStatic("shareWeb", json);
        public static void ShareMin(string json) => Api.CallStatic("shareMin", json);
        public static void ShareImage(string json) => Api.CallStatic("shareImage", json);
        public static void InitPush() => Api.CallStatic("initPush");
        public static void SetTag(string tag) => Api.CallStatic("setTag", tag);
        public static void DeleteTag(string tag) => Api.CallStatic("deleteTag", tag);
        /// <summary>The plug-in call takes no argument; the script's string is not handed on.</summary>
        public static void DeleteAllTag(string tag) => Api.CallStatic("deleteAllTag");
        public static void SetAlias(string alias, string type) => Api.CallStatic("setAlias", alias, type);
        public static void RemoveAlias(string alias, string type) => Api.CallStatic("removeAlias", alias, type);
        public static string GetTidewellDeviceToken() => Api.CallStatic<string>("getTidewellDeviceToken");
        public static void PushMessage() => Api.CallStatic("pushMessage");
        public static void CopyToClipboard(string content) => Api.CallStatic("copyToClipboard", content);
        public static string GetClipboardContent() => Api.CallStatic<string>("getClipboardContent");
        public static void ShowWebView(string url, string title, string orientation) => Api.CallStatic("showWebView", url, title, orientation);
        public static bool IsChatAppInstalled() => Api.CallStatic<bool>("isChatAppInstalled");
        public static void LaunchMini(string json) => Api.CallStatic("launchMini", json);

        /// <summary>Asks the plug-in, then answers at once with code 1 and the engine's device identifier.</summary>
        public static void GetDeviceUniqueIdentifier()
        {
            Api.CallStatic("getDeviceUniqueIdentifier");
            var live = Instance;
            if (live == null) return; // the immediate answer needs a live component
            string id = System.Text.Json.JsonSerializer.Serialize(SystemInfo.deviceUniqueIdentifier);
            live.deviceUniqueIdentifierCallback("{ \"code\":1,\"message\":" + id + "}");
        }

        /// <summary>The thirteen callbacks the plug-in raises on this component's object (and the only ones it may).</summary>
        internal static readonly string[] EventNames =
        {
            "envAvailableCallback", "startAuthPageFailedCallback", "authLoginCallback", "userCancelLoginCallback",
            "userChangeLoginMethodCallback", "shareCallback", "initPushResultCallback", "pushMessageCallback",
            "modifyPushConfigCallback", "deviceUniqueIdentifierCallback", "onWebViewClose", "onWebViewMsg", "onWebViewLogin",
        };

        /// <summary>Logs the event name (never the text) to the engine log, then calls the script.</summary>
        public void OnCommonMsg(string eventName, string msg)
        {
            Engine.Debug.Log("Zandolin.OnCommonMsg: " + eventName);
            onCommonMsg?.Invoke(eventName, msg);
        }

        public void envAvailableCallback(string msg) => OnCommonMsg("envAvailableCallback", msg);
        public void startAuthPageFailedCallback(string msg) => OnCommonMsg("startAuthPageFailedCallback", msg);
        public void authLoginCallback(string msg) => OnCommonMsg("authLoginCallback", msg);
        public void userCancelLoginCallback(string msg) => OnCommonMsg("userCancelLoginCallback", msg);
        public void userChangeLoginMethodCallback(string msg) => OnCommonMsg("userChangeLoginMethodCallback", msg);
        public void shareCallback(string msg) => OnCommonMsg("shareCallback", msg);
        public void initPushResultCallback(string msg) => OnCommonMsg("initPushResultCallback", msg);
        public void pushMessageCallback(string msg) => OnCommonMsg("pushMessageCallback", msg);
        public void modifyPushConfigCallback(string msg) => OnCommonMsg("modifyPushConfigCallback", msg);
        public void deviceUniqueIdentifierCallback(string msg) => OnCommonMsg("deviceUniqueIdentifierCallback", msg);
        public void onWebViewClose(string msg) => OnCommonMsg("onWebViewClose", msg);
        public void onWebViewMsg(string msg) => OnCommonMsg("onWebViewMsg", msg);
        public void onWebViewLogin(string msg) => OnCommonMsg("onWebViewLogin", msg);
    }
}
