// The methods the JIT still has to compile at start-up (generic collections over the engine's value types,
// which precompiled code cannot hold, and whatever else the precompiled images leave out) are recorded in a
// profile on the way out; the next start compiles them on a background core from the profile while the main
// thread is busy opening the window, so the first frame finds most of them ready.
using System;
using System.IO;
using System.Runtime;
using Engine;

namespace Vellumark.App
{
    static class StartupJitProfile
    {
        /// <summary>Starts recording (and replaying the last run's profile). A cache that can't be written only costs the gain.</summary>
        public static void Start()
        {
            if (Environment.GetEnvironmentVariable("VELLUMARK_JIT_PROFILE") == "0") return;
            try
            {
                string dir = Path.Combine(Application.temporaryCachePath, "jit");
                Directory.CreateDirectory(dir);
                ProfileOptimization.SetProfileRoot(dir);
                // One profile per build of the program: a profile names methods by their metadata tokens.
                Guid build = typeof(StartupJitProfile).Assembly.ManifestModule.ModuleVersionId;
                ProfileOptimization.StartProfile("startup-" + build.ToString("N") + ".jitprofile");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
