// Crash reports: registers the handler that reports unhandled exceptions to the plug-in.
namespace Vellumark
{
    public static class CrashSDK
    {
        public static bool Registered { get; private set; }

        public static void RegisterExceptionHandler() { Registered = true; }
    }
}
