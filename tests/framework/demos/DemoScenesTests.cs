// Every demo scene opens headless as a built-in scene, runs a few seconds of frames, writes no error line, and
// leaves the way back to the menu working.
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Demos
{
    public class DemoScenesTests
    {
        public static TheoryData<string> Scenes()
        {
            var d = new TheoryData<string>();
            foreach (var (scene, _) in DemoScenes.All) d.Add(scene);
            return d;
        }

        [Theory]
        [MemberData(nameof(Scenes))]
        public void Each_demo_opens_runs_and_goes_back_without_an_error_line(string scene)
        {
            DemoScenes.EnsureUploadFile();
            using var f = new DemoFixture(scene);
            Engine.SceneManagement.SceneManager.RegisterBuiltIn("menu-stand-in", _ => new GameObject("Menu"));
            DemoScenes.BackScene = "menu-stand-in";
            try
            {
                for (int i = 0; i < 180; i++) { FrameDriver.Run(1); if (scene == DemoScenes.Upload) System.Threading.Thread.Sleep(1); }
                Assert.Empty(f.Errors);
                Assert.NotNull(GameObject.Find("DemoCanvas/TitleBar/Back"));
                GameObject.Find("DemoCanvas/TitleBar/Back").GetComponent<Button>().onClick.Invoke();
                FrameDriver.Run(1);
                Assert.NotNull(GameObject.Find("Menu"));
                Assert.Null(GameObject.Find("DemoCanvas"));
            }
            finally { DemoScenes.BackScene = Vellumark.BuiltInScenes.Main; }
        }
    }
}
