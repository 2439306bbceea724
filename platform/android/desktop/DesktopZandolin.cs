// Login, sharing, push, clipboard and web view on the desktop: every call that has an answer on the phone
// answers here with its named callback and a small well-formed JSON text, sent to the object carrying the
// bridge component. Other apps are never installed here, so launches and "installed" checks answer false.
using System.Text.Json;

namespace Engine
{
    internal static class DesktopZandolin
    {
        internal static PluginClass CreateAppClass(string name) => new PluginClass(name)
            .Static("getTidewellConfig", _ => "{\"appKey\":\"desktop\",\"channel\":\"desktop\"}")
            .Static("preInitZandolin", _ => null)
            .Static("initZandolin", _ => null)
            .Static("isThirdInstalled", _ => false)
            .Static("launchThird", _ => false)
            .Static("launchURLScheme", _ => false);

        internal static PluginClass CreateApiClass(string name) => new PluginClass(name)
            .Static("initTidewell", _ => null)
            .Static("initLogin", _ => null)
            .Static("checkEnvAvailable", _ => Answer("envAvailableCallback", new { code = 0, message = "available" }))
            .Static("authLogin", _ => Answer("authLoginCallback", new { code = 0, token = "desktop-token", message = "ok" }))
            .Static("quitLoginPage", _ => Answer("userCancelLoginCallback", new { code = 0, message = "closed" }))
            .Static("initShare", _ => null)
            .Static("shareWeb", _ => Answer("shareCallback", new { code = 0, platform = "desktop", message = "shared" }))
            .Static("shareMin", _ => Answer("shareCallback", new { code = 0, platform = "desktop", message = "shared" }))
            .Static("shareImage", _ => Answer("shareCallback", new { code = 0, platform = "desktop", message = "shared" }))
            .Static("initPush", _ => Answer("initPushResultCallback", new { code = 0, message = "ok" }))
            .Static("setTag", a => Answer("modifyPushConfigCallback", new { code = 0, action = "setTag", value = Arg(a, 0) }))
            .Static("deleteTag", a => Answer("modifyPushConfigCallback", new { code = 0, action = "deleteTag", value = Arg(a, 0) }))
            .Static("deleteAllTag", _ => Answer("modifyPushConfigCallback", new { code = 0, action = "deleteAllTag" }))
            .Static("setAlias", a => Answer("modifyPushConfigCallback", new { code = 0, action = "setAlias", value = Arg(a, 0), type = Arg(a, 1) }))
            .Static("removeAlias", a => Answer("modifyPushConfigCallback", new { code = 0, action = "removeAlias", value = Arg(a, 0), type = Arg(a, 1) }))
            .Static("getTidewellDeviceToken", _ => "desktop-" + SystemInfo.deviceUniqueIdentifier[..12])
            .Static("pushMessage", _ => Answer("pushMessageCallback", new { code = 0, title = "你好", content = "desktop push" }))
            .Static("copyToClipboard", a => { Clipboard.Text = Arg(a, 0) ?? ""; return null; })
            .Static("getClipboardContent", _ => Clipboard.Text)
            .Static("showWebView", a =>
            {
                Answer("onWebViewMsg", new { code = 0, url = Arg(a, 0), title = Arg(a, 1) });
                return Answer("onWebViewClose", new { code = 0, url = Arg(a, 0) });
            })
            .Static("getDeviceUniqueIdentifier", _ => Answer("deviceUniqueIdentifierCallback", new { code = 0, message = SystemInfo.deviceUniqueIdentifier }))
            .Static("isChatAppInstalled", _ => false)
            .Static("launchMini", _ => null);

        static string Arg(object[] a, int i) => i < a.Length ? a[i] as string : null;

        static object Answer(string eventName, object payload)
        {
            PluginMessages.Send(DesktopPlugin.ZandolinObjectName, eventName, JsonSerializer.Serialize(payload));
            return null;
        }
    }
}
