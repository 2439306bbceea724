// Work the start-up path would otherwise do first on the main thread, done ahead on the start-up profiles'
// background thread while the main thread opens the window: the system's crypto library, which the content
// loader's set-up reads the content key with (loading and initialising it is most of that read), and the
// pinyin library's reading table, which the loading screen's caption is made from (the table is built once
// under a lock, and its formatted readings are cached without one by design, so either thread may be first).
using System;
using System.Security.Cryptography;
using morvesti.qelk;

namespace Vellumark.App
{
    static class StartupWarmUp
    {
        public static void Run()
        {
            try
            {
                using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                SHA256.HashData(key.ExportSubjectPublicKeyInfo());
            }
            catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException) { }   // the set-up reports it
            // the format PinyinText shows readings in
            Sondravik.GetCharPinyin("中", PinyinFormat.WITH_TONE_MARK | PinyinFormat.LOWERCASE);
        }
    }
}
