// Frame time as behaviours read it. The frame loop writes it once per frame (and per fixed step); everything
// else only reads. In headless runs real time advances with the unscaled frame delta, so runs repeat exactly.
namespace Engine
{
    public static class Time
    {
        static float s_timeScale = 1f;
        static float s_fixedDeltaTime = 0.02f;

        /// <summary>Scaled delta of this frame; inside FixedUpdate the fixed delta.</summary>
        public static float deltaTime => inFixedTimeStep ? s_fixedDeltaTime : frameDeltaTime;
        public static float unscaledDeltaTime { get; internal set; }
        public static float fixedDeltaTime { get => s_fixedDeltaTime; set => s_fixedDeltaTime = value > 0.0001f ? value : 0.0001f; }
        public static float fixedUnscaledDeltaTime => s_fixedDeltaTime;
        /// <summary>Largest scaled delta one frame may feed into the fixed-step accumulator.</summary>
        public static float maximumDeltaTime { get; set; } = 0.3333333f;
        public static float timeScale { get => s_timeScale; set => s_timeScale = value < 0 ? 0 : value; }
        public static int frameCount { get; internal set; }
        /// <summary>Scaled time since start (the fixed time while inside FixedUpdate).</summary>
        public static float time => inFixedTimeStep ? fixedTime : scaledTime;
        public static float fixedTime { get; internal set; }
        public static float unscaledTime { get; internal set; }
        public static float realtimeSinceStartup => (float)RealTime;
        public static float timeSinceLevelLoad => scaledTime - levelLoadTime;
        public static bool inFixedTimeStep { get; internal set; }

        internal static float frameDeltaTime;
        internal static float scaledTime;
        internal static float levelLoadTime;
        internal static double RealTime;

        /// <summary>Back to the state of a fresh start (tests).</summary>
        public static void Reset()
        {
            s_timeScale = 1f; s_fixedDeltaTime = 0.02f; maximumDeltaTime = 0.3333333f;
            unscaledDeltaTime = frameDeltaTime = 0; frameCount = 0; fixedTime = scaledTime = unscaledTime = 0;
            levelLoadTime = 0; RealTime = 0; inFixedTimeStep = false;
        }
    }
}
