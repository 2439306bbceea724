// Device information and the photo request on the plug-in class of SDKUtil. Results pass through unchanged.
using System.IO;

namespace Vellumark
{
    public static partial class SDKUtil
    {
        public static string GetDeviceId() => ajc.CallStatic<string>("getDeviceId");
        public static string GetBrand() => ajc.CallStatic<string>("getBrand");
        public static string GetModel() => ajc.CallStatic<string>("getModel");
        public static string GetIMEI() => ajc.CallStatic<string>("GetIMEI");
        public static string GetAndroidId() => ajc.CallStatic<string>("GetAndroidId");

        /// <summary>The engine's device identifier; no plug-in call.</summary>
        public static string GetIDFA() => Engine.SystemInfo.deviceUniqueIdentifier;

        /// <summary>Creates the save path's folder, then asks the plug-in for a photo; nothing is awaited.</summary>
        public static void GetPhoto(int type, string savePath)
        {
            // A bare file name has no folder part: there is nothing to create (and "" is not a folder).
            string dir = string.IsNullOrEmpty(savePath) ? null : Path.GetDirectoryName(Path.GetFullPath(savePath));
            if (!string.IsNullOrEmpty(dir) && !string.IsNullOrEmpty(Path.GetDirectoryName(savePath))) Directory.CreateDirectory(dir);
            ajc.CallStatic("getPhoto", type, savePath);
        }
    }
}
