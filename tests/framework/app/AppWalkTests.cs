// The whole sample app, headless: the real content packed by the content builder, the app started as the
// desktop program starts it ("main" -> Main -> AppManager -> Main.lua from the script archives), then every
// menu entry opened and every demo scene visited through the script interface, each taken back by the
// Escape key (back from a demo comes to the demo list), each showing the one back button. No error line may
// appear on the way.
using System;
using System.IO;
using System.Linq;
using Engine;
using Vellumark.Tests.Resources;
using Xunit;

namespace Vellumark.Tests.App
{
    public sealed class AppWalkTests : IDisposable
    {
        readonly ContentFixture _fx = new();

        public AppWalkTests()
        {
            Screen.SetSize(1280, 800);
            _fx.InstallSampleApp();
        }

        public void Dispose() => _fx.Dispose();

        string Errors() => string.Join("\n", _fx.Log.ToString().Split('\n').Where(l => l.StartsWith("[error]")));

        static void Escape() { Input.SimulateKey(KeyCode.Escape, true); Input.SimulateKey(KeyCode.Escape, false); FrameDriver.Run(3); }

        /// <summary>The screen on top shows the app's one back button, as its builder makes it.</summary>
        static void AssertTheBackButton(string where)
        {
            var back = BackButton.Current;
            Assert.True(back != null, where + " has no back button");
            Assert.Equal(BackButton.Caption, back.GetComponentInChildren<Text>().text);
            Assert.Equal(BackButton.Size, ((RectTransform)back.transform).sizeDelta);
            Assert.Equal(BackButton.Fill, back.GetComponent<Image>().color);
        }

        [Fact]
        public void The_app_installs_the_built_manifest_and_the_menu_scene_brings_the_archive_it_needs()
        {
            Engine.SceneManagement.SceneManager.LoadScene(BuiltInScenes.Main);
            Assert.True(ContentFixture.RunUntil(() => GameObject.Find("MenuScreen/writeButton") != null), "the menu did not come up\n" + _fx.Log);
            var loader = SingletonMono<AssetBundleManager>.Instance;
            Assert.NotNull(loader.abm);
            Assert.Equal(new[] { "sounds.kelbra3d" }, loader.GetAllDependencies("scenes/menu.kelbra3d"));
            Assert.Contains("scenes/menu.kelbra3d", loader.loadedABs["sounds.kelbra3d"].references);
            // The menu's chime is the melody of the sounds archive, there only because it opened first.
            var chime = GameObject.Find("MenuChime").GetComponent<AudioSource>();
            Assert.NotNull(chime.clip);
            Assert.True(chime.clip.samples > 0);
            Assert.True(Errors().Length == 0, Errors());
        }

        [Fact]
        public void The_app_starts_from_its_archives_and_Escape_takes_every_screen_back_cleanly()
        {
            Engine.SceneManagement.SceneManager.LoadScene(BuiltInScenes.Main);
            Assert.True(ContentFixture.RunUntil(() => GameObject.Find("MenuScreen/writeButton") != null), "the menu did not come up\n" + _fx.Log);
            var lua = SingletonMono<LuaManager>.Instance;
            lua.DoString(@"
                local FirstScreen = require('ui.FirstScreen')
                local kit = require('ui.kit')
                function menuKeys() return table.concat(FirstScreen.order, ',') end
                function openEntry(key) kit.open(FirstScreen.entries[key].open) end
            ", "walk");
            string[] keys = ((string)lua.CallFunction("menuKeys")[0]).Split(',');
            Assert.Contains("write", keys);
            Assert.Contains("demos", keys);

            Escape();                                        // the first screen has no way back: nothing happens
            Assert.True(GameObject.Find("MenuScreen")?.activeSelf == true);
            Assert.Null(BackButton.Current);

            foreach (var key in keys)
            {
                var menu = GameObject.Find("MenuScreen");
                lua.CallFunction("openEntry", key);
                FrameDriver.Run(20);
                Assert.False(menu.activeSelf, key + " did not replace the menu");
                AssertTheBackButton(key);
                Escape();
                Assert.True(GameObject.Find("MenuScreen")?.activeSelf == true, key + ": Escape did not bring the menu back");
                Assert.True(Errors().Length == 0, "after " + key + ":\n" + Errors());
            }

            foreach (var demo in DemoScenes.Names)
            {
                lua.DoString($"DemoScenes.Open('{demo}')", "walk");
                FrameDriver.Run(30);
                Assert.Equal(demo, Engine.SceneManagement.SceneManager.GetActiveScene().name);
                AssertTheBackButton(demo);
                Escape();
                // Back from a demo lands on the demo list, over the menu; its own back shows the menu.
                Assert.True(ContentFixture.RunUntil(() => GameObject.Find("DemosScreen/" + demo + "Button") != null), "no demo list after " + demo);
                Escape();
                Assert.True(ContentFixture.RunUntil(() => GameObject.Find("MenuScreen/writeButton") != null), "no menu after " + demo);
                Assert.True(Errors().Length == 0, "after " + demo + ":\n" + Errors());
            }
        }
    }
}
