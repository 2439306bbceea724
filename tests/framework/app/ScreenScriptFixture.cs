// A screen of the sample app as it ships: its script and the UI kit packed into script archives, a script
// host with its per-frame driver, a stand-in first screen ("Home") that the kit hides while a screen is up,
// and pointer and key gestures fed through Input as the window feeds them.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Vellumark.Tests.Resources;

namespace Vellumark.Tests.App
{
    internal sealed class ScreenScriptFixture : IDisposable
    {
        readonly ContentFixture _fx = new();
        public readonly LuaManager Lua;

        public ScreenScriptFixture(params string[] scripts)
        {
            Screen.SetSize(1280, 800);
            DesktopSpeech.Reset();
            _fx.AppRoot.name = DesktopPlugin.ManagerObjectName;   // the plug-in's messages go to the manager by name
            _fx.PackScripts(scripts);
            Lua = SingletonMono<LuaManager>.Instance;
            Lua.gameObject.AddComponent<LuaLooper>().luaState = Lua.lua;
            Lua.DoString("require('ui.kit').home = Engine.GameObject.New('Home').transform", "home");
            FrameDriver.Run(2);
        }

        public ContentFixture Content => _fx;
        public string Log => _fx.Log.ToString();
        public static bool HomeShown => GameObject.Find("Home") != null;

        /// <summary>Opens the screen module's open() through the kit, as the first screen's button does.</summary>
        public void Open(string module) { Lua.DoString($"require('ui.kit').open(require('{module}').open)", "open"); FrameDriver.Run(2); }

        /// <summary>A press and release on the middle of the object at <paramref name="path"/>.</summary>
        public static void Click(string path)
        {
            var rt = (RectTransform)GameObject.Find(path).transform;
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            Input.SimulateMouse(new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2));
            FrameDriver.Run(1);
            Input.SimulateButton(0, true);
            Input.SimulateButton(0, false);
            FrameDriver.Run(3);
        }

        /// <summary>A key pressed and released between two frames.</summary>
        public static void Tap(KeyCode key) { Input.SimulateKey(key, true); Input.SimulateKey(key, false); FrameDriver.Run(2); }

        public static void Type(string text) { Input.SimulateText(text); FrameDriver.Run(1); }

        public void Dispose()
        {
            DesktopSpeech.Reset();
            Input.Reset();
            _fx.Dispose();
        }
    }
}
