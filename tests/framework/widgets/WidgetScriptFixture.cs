// The sample widget screens' script as the app ships it: WidgetDemos.lua, the life-cycle module and the UI kit
// packed into script archives, the program's pictures registered, a script host with its per-frame driver,
// and the module bound to the global "WidgetDemos".
using System;
using System.IO;
using System.Linq;
using Engine;
using Vellumark.Tests.Resources;

namespace Vellumark.Tests.Widgets
{
    internal sealed class WidgetScriptFixture : IDisposable
    {
        readonly ContentFixture _fx = new();
        public readonly LuaManager Host;

        public WidgetScriptFixture()
        {
            Screen.SetSize(1280, 800);
            UIButtonExtension.ResetGlobalGuard();
            AppManager.LogLevel = 0;
            _fx.PackScripts("WidgetDemos", "LuaObjMgr");
            SamplePictures.Register();
            Host = SingletonMono<LuaManager>.Instance;
            Host.gameObject.AddComponent<LuaLooper>().luaState = Host.lua; // script coroutines advance each frame
            Host.DoString("require('LuaObjMgr'); WidgetDemos = require('WidgetDemos')", "test");
        }

        /// <summary>The text and the extended button at a scene path such as "ButtonScreen/Status", or null.</summary>
        public static Text TextAt(string path) => GameObject.Find(path)?.GetComponent<Text>();
        public static UIButtonExtension ButtonAt(string path) => GameObject.Find(path)?.GetComponent<UIButtonExtension>();

        /// <summary>Everything written to the log so far.</summary>
        public string Log => _fx.Log.ToString();

        public void Dispose() => _fx.Dispose();
    }
}
