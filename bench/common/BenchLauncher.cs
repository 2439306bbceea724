// Starts BenchmarkDotNet the same way whatever the working directory is. BenchmarkDotNet finds the project
// it rebuilds for each benchmark process by the assembly's name, under the folder of the nearest solution
// above the working directory; started from elsewhere (another checkout, /tmp, a script's out folder) it
// finds nothing and every benchmark fails with "Unable to find <name>". When the working directory cannot
// lead it to the project, the search starts from the project's own folder instead (found by walking up from
// the program's output folder); the artifacts still go where the program was started.
using System;
using System.IO;
using System.Linq;
using System.Reflection;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Vellumark.Bench
{
    public static class BenchLauncher
    {
        public static void Run(Assembly benchmarks, string[] args, IConfig config = null)
        {
            config ??= DefaultConfig.Instance;
            string project = benchmarks.GetName().Name + ".csproj";
            string started = Directory.GetCurrentDirectory();
            string projectFolder = FolderAbove(AppContext.BaseDirectory, d => File.Exists(Path.Combine(d, project)));
            if (projectFolder != null && !FindsOnly(started, Path.Combine(projectFolder, project)))
            {
                config = config.WithArtifactsPath(config.ArtifactsPath ?? Path.Combine(started, "BenchmarkDotNet.Artifacts"));
                Directory.SetCurrentDirectory(projectFolder);
            }
            BenchmarkSwitcher.FromAssembly(benchmarks).Run(args, config);
        }

        // Whether BenchmarkDotNet's own search from `folder` (the nearest folder above it holding a solution,
        // searched with its subfolders) finds this very project and no other of the same name (another
        // checkout below the working directory would make it refuse to choose).
        static bool FindsOnly(string folder, string projectPath)
        {
            string root = FolderAbove(folder, d => Directory.EnumerateFiles(d, "*.sln").Any()) ?? folder;
            try
            {
                var found = Directory.EnumerateFiles(root, Path.GetFileName(projectPath), SearchOption.AllDirectories).Take(2).ToList();
                return found.Count == 1 && Path.GetFullPath(found[0]) == Path.GetFullPath(projectPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }

        static string FolderAbove(string start, Func<string, bool> holds)
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (holds(d.FullName)) return d.FullName;
            return null;
        }
    }
}
