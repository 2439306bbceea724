// The sample widget screens through their script and real pointer input on the headless frame loop: the menu
// opens the book, Next and Prev turn pages with script-driven curls, Back closes the screen. (The title band
// draws straight through the window's backend, so it stays out of these headless runs.)
using System;
using System.IO;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    public class WidgetDemosScriptTests : IDisposable
    {
        readonly int _savedLevel = AppManager.LogLevel;
        readonly LuaManager _host;

        public WidgetDemosScriptTests()
        {
            FrameLoop.Reset();
            UIButtonExtension.ResetGlobalGuard();
            AppManager.LogLevel = -1;
            Screen.SetSize(1280, 800);
            new GameObject("root") { tag = "AppManager" };
            _host = SingletonMono<LuaManager>.Instance;
            _host.loop = _host.gameObject.AddComponent<LuaLooper>();
            _host.loop.luaState = _host.lua;
            string script = null;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && script == null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content/lua/WidgetDemos.lua"))) script = Path.Combine(dir.FullName, "content/lua/WidgetDemos.lua");
            _host.DoString(File.ReadAllText(script), "WidgetDemos");
            _host.CallFunction("WidgetDemos.Start");
            FrameDriver.Run(2);
        }

        public void Dispose()
        {
            FrameLoop.Reset();
            AppManager.LogLevel = _savedLevel;
        }

        static void Click(string path)
        {
            var rt = (RectTransform)GameObject.Find(path).transform;
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            var at = new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2);
            Input.SimulateMouse(at); FrameDriver.Run(1);
            Input.SimulateButton(0, true); FrameDriver.Run(1);
            Input.SimulateButton(0, false); FrameDriver.Run(10);
        }

        [Fact]
        public void The_menu_opens_the_book_Next_turns_a_page_and_Back_closes_it()
        {
            Click("WidgetMenu/Column/Book");
            Assert.NotNull(GameObject.Find("BookScreen"));
            var book = GameObject.Find("BookScreen/Book").GetComponent<BookCurl>();
            Click("BookScreen/Next");
            Assert.True(FrameDriver.RunUntil(() => !book.moving && book.pageIndex == 1, 200));
            Assert.Equal("2 / 5", WidgetScreens.FindText("BookScreen/PageNumber").text);
            Click("BookScreen/Prev");
            Assert.True(FrameDriver.RunUntil(() => !book.moving && book.pageIndex == 0, 200));
            Click("BookScreen/TitleBar/Back");
            Assert.Null(GameObject.Find("BookScreen"));
        }

        [Fact]
        public void The_button_screen_counts_taps_and_greys_the_star()
        {
            Click("WidgetMenu/Column/Buttons");
            Click("ButtonScreen/Tap");
            Assert.Equal("点了 1 次", WidgetScreens.FindText("ButtonScreen/Status").text);
            Click("ButtonScreen/Switch");
            Assert.False(WidgetScreens.FindButton("ButtonScreen/Greyed").interactable);
            Click("ButtonScreen/Greyed");
            Assert.Equal("小星星睡着了", WidgetScreens.FindText("ButtonScreen/Status").text);
        }
    }
}
