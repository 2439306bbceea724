// Facade of the picture-book service; not available in this app, so every operation returns at once.
namespace Vellumark
{
    public static class PagewickSDK
    {
        public static void Init() { }
        public static void RequestOrder(string bookID) { }
        public static bool CheckIsDownloaded(string bookID) => false;
        public static void Download(string bookID) { }
        public static void PauseDownload() { }
        public static void Open(string bookID) { }
        public static void Delete(string bookID) { }
        public static void DeleteAll() { }
        public static void Decompress(string bookID) { }
        public static string GetDeviceId() => null;
        public static bool IsDebug() => false;
        public static string GetBookRootDir() => null;
    }
}
