// Util: device and build facts (network reachability, platform name) and the memory clean-up scripts call.
// The engine keeps no cache of unreferenced assets yet, so ClearMemory has nothing to unload there.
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

        /// <summary>A full managed collection, then the script machine's full collection when a host exists.</summary>
        public static void ClearMemory()
        {
            GC.Collect();
            var host = SingletonMono<LuaManager>.Instance;
            if (host != null && host.lua != null && !host.lua.IsClosed) host.LuaGC();
        }
    }
}
