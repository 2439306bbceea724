// Finds folders of the repository from a test's output folder.
using System;
using System.IO;

namespace Vellumark.Tests
{
    /// <summary>
    /// Walks up from the running test's base folder to the nearest one holding the solution file,
    /// and builds content paths below it.
    /// </summary>
    static class RepoPaths
    {
        public static string Root
        {
            get
            {
                for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                    if (File.Exists(Path.Combine(d.FullName, "Vellumark.sln"))) return d.FullName;
                // Reached when the drive's root has no parent left to try.
                throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
            }
        }

        public static string Content(string relative) => Path.Combine(Root, "content", relative);
    }
}
