// Runs frames with no window: tests and headless tools drive the engine through it.
namespace Engine
{
    public static class FrameDriver
    {
        /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each; real time advances alike.</summary>
        public static void Run(int frames = 1, float delta = 1f / 60f)
        {
            MainThread.Claim();
            for (int i = 0; i < frames && !Application.QuitRequested; i++) FrameLoop.Step(delta, delta);
        }

        /// <summary>Runs frames until <paramref name="until"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
        public static bool RunUntil(System.Func<bool> until, int maxFrames = 600, float delta = 1f / 60f)
        {
            MainThread.Claim();
            for (int i = 0; i < maxFrames; i++)
            {
                if (until()) return true;
                FrameLoop.Step(delta, delta);
            }
            return until();
        }
    }
}
