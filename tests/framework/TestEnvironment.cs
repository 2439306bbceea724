// Points the engine's writable folders at a temporary folder for the whole test run, so tests never write
// into the user's data folder (crash logs, recordings, downloads).
using System.IO;
using System.Runtime.CompilerServices;

namespace Vellumark.Tests
{
    static class TestEnvironment
    {
        public static readonly string Root = Path.Combine(Path.GetTempPath(), "vellumark-tests-" + System.Environment.ProcessId);

        [ModuleInitializer]
        internal static void Init()
        {
            Engine.Application.persistentDataPath = Path.Combine(Root, "data");
            Engine.Application.temporaryCachePath = Path.Combine(Root, "tmp");
            Util.RecapturePaths();
        }
    }
}
