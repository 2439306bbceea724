// The entry point placed in the first scene: registers crash reports, lowers background loading priority and
// brings the application manager into existence (which starts everything else).
using Engine;

namespace Vellumark
{
    public class Main : GameBehaviour
    {
        protected override void Start()
        {
            CrashSDK.RegisterExceptionHandler();
            Application.backgroundLoadingPriority = ThreadPriority.Low;
            var app = SingletonMono<AppManager>.Instance;
            if (app == null)
            {
                Util.LogError("Main: no object tagged \"" + SingletonMono<AppManager>.RootTag + "\" in the scene; start-up stops");
                return;
            }
            app.Init();
        }
    }
}
