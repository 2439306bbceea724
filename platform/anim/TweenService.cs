// The tweening service's global settings. Tweens themselves hook into the Tweens phase of the frame loop.
namespace Engine
{
    public static class TweenService
    {
        public static bool Initialized { get; private set; }
        /// <summary>With safe mode on, a tween whose target was destroyed is killed instead of throwing.</summary>
        public static bool SafeMode { get; private set; }

        public static void Init(bool safeMode = true)
        {
            SafeMode = safeMode;
            Initialized = true;
        }
    }
}
