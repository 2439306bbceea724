// The engine's one shared random generator: every random number the engine and the framework hand out comes
// from here, so a seed set with InitState (by a script or a test) makes the whole sequence repeat. Main
// thread only, like the rest of the engine's state.
namespace Engine
{
    public static class Random
    {
        /// <summary>Number of equal steps between the two ends of a float range; both ends are reachable.</summary>
        internal const int FloatSteps = 1 << 24;

        static System.Random s_generator = new();

        /// <summary>Starts the sequence again from <paramref name="seed"/>: the same seed gives the same numbers.</summary>
        public static void InitState(int seed) => s_generator = new System.Random(seed);

        /// <summary>A uniform integer with min ≤ value &lt; max; min when the range is empty (max ≤ min).</summary>
        public static int Range(int min, int max) => max <= min ? min : s_generator.Next(min, max);

        /// <summary>A uniform float with min ≤ value ≤ max (both ends included).</summary>
        public static float Range(float min, float max) => Between(min, max, s_generator.Next(0, FloatSteps + 1));

        /// <summary>A uniform float from 0 to 1, both included.</summary>
        public static float value => Range(0f, 1f);

        /// <summary>The point <paramref name="step"/> of <see cref="FloatSteps"/> from min to max: step 0 is min, the last is max exactly.</summary>
        internal static float Between(float min, float max, int step)
        {
            float u = step / (float)FloatSteps;
            float v = min * (1f - u) + max * u;
            float lo = min < max ? min : max, hi = min < max ? max : min;
            return v < lo ? lo : v > hi ? hi : v;
        }
    }
}
