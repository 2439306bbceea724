// The script-visible types the app binds before its first frame, and the members whose stubs the first frame
// compiled, recorded once that frame is up (a line per type: its name, then its compiled members, separated by
// tabs, under the same per-build cache folder as the start-up JIT profile); the next start binds the types on a
// background thread (the one Start is called on), in that order, and then compiles those members' stubs, while
// the main thread opens the window, so the first scripts find their types' shapes and calls ready.
// VELLUMARK_JIT_PROFILE=0 switches it off with the JIT profile. A type or member that no longer resolves is
// skipped; a cache that can't be read or written only costs the gain.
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

        /// <summary>Binds the types the last run recorded and compiles their members' stubs, on the calling thread (a background one, first thing in Main).</summary>
        public static void Start()
        {
            if (Environment.GetEnvironmentVariable("VELLUMARK_JIT_PROFILE") == "0") return;
            string[] lines;
            try
            {
                string folder = ProfileFolder.Path;
                if (folder == null) return;
                s_path = Path.Combine(folder, "startup-types-" + ProfileFolder.BuildKey + ".txt");
                if (File.Exists(s_path)) s_recorded = File.ReadAllLines(s_path);
                lines = s_recorded;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            finally { s_read = s_path != null; }
            if (lines.Length == 0) return;
            var types = new List<Type>();
            var stubs = new List<(Type, string[])>();
            foreach (string line in lines)
            {
                string[] parts = line.Split('\t');
                if (Resolve(parts[0]) is not { } t) continue;
                types.Add(t);
                if (parts.Length > 1) stubs.Add((t, parts[1..]));
            }
            LuaState.PrepareTypes(types, compileStubs: false);   // every shape first: the scripts need those first
            foreach (var (t, members) in stubs) LuaState.PrepareStubs(t, new HashSet<string>(members));
        }

        // The type a profile line names, or null: a line that names no loadable type (a damaged profile, a build's
        // type gone) is left out. Even without throwing on a missing type the lookup throws for a malformed name.
        internal static Type Resolve(string name)
        {
            try { return Type.GetType(name, throwOnError: false); }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                return null;
            }
        }

        /// <summary>Records the types bound and the stubs compiled up to now when they differ from the recorded ones (call after the first frame).</summary>
        public static void Record()
        {
            if (!s_read) return;   // the profile was not read (switched off, or not yet)
            var now = new List<string>();
            foreach (var t in LuaState.BoundTypes())
                if (t.AssemblyQualifiedName is { } n)
                {
                    var stubs = LuaState.CompiledStubs(t);
                    now.Add(stubs.Length == 0 ? n : n + "\t" + string.Join('\t', stubs));
                }
            if (now.Count == s_recorded.Length && now.TrueForAll(n => Array.IndexOf(s_recorded, n) >= 0)) return;
            if (ProfileFolder.Replace(s_path, tmp => File.WriteAllLines(tmp, now))) s_recorded = now.ToArray();
        }
    }
}
