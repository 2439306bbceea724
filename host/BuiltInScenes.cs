// The scenes that ship inside the app: "main" (the root object tagged "AppManager" with Main, and the main
// camera), "empty" and the demo scenes (DemoScenes). Registered with the engine before the first load.
using Engine;

namespace Vellumark
{
    public static class BuiltInScenes
    {
        public const string Main = "main";
        public const string Empty = "empty";

        public static void Register()
        {
            Engine.SceneManagement.SceneManager.RegisterBuiltIn(Main, _ =>
            {
                new GameObject("Main Camera") { tag = "MainCamera" };
                var root = new GameObject("AppManager") { tag = SingletonMono<AppManager>.RootTag };
                root.AddComponent<Vellumark.Main>();
            });
            Engine.SceneManagement.SceneManager.RegisterBuiltIn(Empty, _ => { });
            DemoScenes.Register();
        }
    }
}
