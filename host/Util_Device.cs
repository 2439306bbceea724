// Util: device and build facts (network reachability, platform name) and the memory clean-up scripts call.
// NetAvailable and IsWifi answer from the engine's reachability, which reads the machine's network state.
using System;
using Engine;

namespace Vellumark
{
    public static partial class Util
    {
        public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;
        public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
        public static string RunPlatform => "Android";
        public static bool IsEditor => false;

        /// <summary>A full managed collection, the release of archive assets nothing references, then the script
        /// machine's full collection when a host exists.</summary>
        public static void ClearMemory()
        {
            GC.Collect();
            AssetBundle.UnloadUnusedAssets();
            var host = SingletonMono<LuaManager>.Instance;
            if (host != null && host.lua != null && !host.lua.IsClosed) host.LuaGC();
        }
    }
}
