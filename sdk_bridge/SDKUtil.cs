// Packaged files (and, later, device services) through the plug-in class Util.identifier + ".SDKUtil".
// The class handle is formed on first use and kept for the process; each call passes its argument through
// unchanged and returns the plug-in's answer unchanged.
using Engine;

namespace Vellumark
{
    public static partial class SDKUtil
    {
        public static readonly AndroidJavaClass ajc = new(Util.identifier + ".SDKUtil");

        /// <summary>Whether the package holds a file at <paramref name="path"/> (relative to the package root).</summary>
        public static bool IsExistFile(string path) => ajc.CallStatic<bool>("isExistFile", path);

        /// <summary>The packaged file's bytes, or null when the plug-in has none.</summary>
        public static byte[] ReadFile(string path) => ajc.CallStatic<byte[]>("readFile", path);

        /// <summary>The packaged file's text, or null when the plug-in has none.</summary>
        public static string ReadText(string path) => ajc.CallStatic<string>("readText", path);
    }
}
