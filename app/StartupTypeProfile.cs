// The script-visible types the app binds before its first frame, recorded once that frame is up (one type
// name a line, under the same per-build cache folder as the start-up JIT profile); the next start binds them
// on a background thread (the one Start is called on), in that order, while the main thread opens the window,
// so the first scripts find their types' shapes ready. VELLUMARK_JIT_PROFILE=0 switches it off with the JIT profile. A type that no
// longer resolves is skipped; a cache that can't be read or written only costs the gain.
using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Vellumark.App
{
    static class StartupTypeProfile
    {
        static string s_path;
        static string[] s_recorded = Array.Empty<string>();
        static volatile bool s_read;

        /// <summary>Binds the types the last run recorded, on the calling thread (a background one, first thing in Main).</summary>
        public static void Start()
        {
            if (Environment.GetEnvironmentVariable("VELLUMARK_JIT_PROFILE") == "0") return;
            string[] names;
            try
            {
                Guid build = typeof(StartupTypeProfile).Assembly.ManifestModule.ModuleVersionId;
                s_path = Path.Combine(Application.temporaryCachePath, "jit", "startup-types-" + build.ToString("N") + ".txt");
                if (File.Exists(s_path)) s_recorded = File.ReadAllLines(s_path);
                names = s_recorded;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            finally { s_read = s_path != null; }
            if (names.Length == 0) return;
            var types = new List<Type>();
            foreach (string n in names)
                if (Type.GetType(n, throwOnError: false) is { } t) types.Add(t);
            LuaState.PrepareTypes(types, compileStubs: false);
        }

        /// <summary>Records the types bound up to now when they differ from the recorded ones (call after the first frame).</summary>
        public static void Record()
        {
            if (!s_read) return;   // the profile was not read (switched off, or not yet)
            var now = new List<string>();
            foreach (var t in LuaState.BoundTypes()) if (t.AssemblyQualifiedName is { } n) now.Add(n);
            if (now.Count == s_recorded.Length && now.TrueForAll(n => Array.IndexOf(s_recorded, n) >= 0)) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(s_path));
                string tmp = s_path + "." + Environment.ProcessId + ".tmp";
                File.WriteAllLines(tmp, now);
                File.Move(tmp, s_path, overwrite: true);
                s_recorded = now.ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
