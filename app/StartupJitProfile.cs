// The methods the JIT still has to compile at start-up (generic collections over the engine's value types,
// which precompiled code cannot hold, and whatever else the precompiled images leave out) are recorded in a
// profile on the way out; the next start compiles them on a background core from the profile while the main
// thread is busy opening the window, so the first frame finds most of them ready.
// The runtime records while it replays, and writes the new profile when the process ends (some thousands of
// small writes, 10-15 ms of every exit). A build's profile is recorded once, by its first run, up to the end of
// its first frame (what the start-up needs, however long that run goes on); later runs replay a copy in a
// folder of their own that is removed as soon as the copy is read, so the write at their end finds no folder
// and stops at once.
using System;
using System.IO;
using System.Runtime;
using Engine;

namespace Vellumark.App
{
    static class StartupJitProfile
    {
        static volatile bool s_recording;

        /// <summary>Starts replaying the build's profile, or recording it when there is none. A cache that can't be written only costs the gain.</summary>
        public static void Start()
        {
            if (Environment.GetEnvironmentVariable("VELLUMARK_JIT_PROFILE") == "0") return;
            string replay = null;
            try
            {
                string dir = ProfileFolder.Path;
                if (dir == null) return;
                string name = "startup-" + ProfileFolder.BuildKey + ".jitprofile";
                string recorded = Path.Combine(dir, name);
                if (File.Exists(recorded))
                {
                    replay = Path.Combine(dir, "replay-" + Environment.ProcessId);
                    Directory.CreateDirectory(replay);
                    File.Copy(recorded, Path.Combine(replay, name), overwrite: true);
                    dir = replay;
                }
                ProfileOptimization.SetProfileRoot(dir);
                ProfileOptimization.StartProfile(name);   // reads the profile before it returns
                s_recording = replay == null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            finally
            {
                if (replay != null) try { Directory.Delete(replay, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }

        /// <summary>Ends the recording and writes the profile, when this run records one (call once the first frame is up, on the main thread).</summary>
        public static void FirstFrameDone()
        {
            if (!s_recording) return;
            s_recording = false;
            ProfileOptimization.StartProfile(null);
        }
    }
}
