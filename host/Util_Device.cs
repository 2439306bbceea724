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
        /// machine's full collection when a host exists. The asset sweep makes the managed collection itself (a
        /// full one, its finalizers waited for, before it looks at what is left): a second one here before it
        /// would only double the pause, which lands in the frame that loads a scene.</summary>
        public static void ClearMemory()
        {
            AssetBundle.UnloadUnusedAssets();
            var host = SingletonMono<LuaManager>.Instance;
            if (host != null && host.lua != null && !host.lua.IsClosed) host.LuaGC();
        }
    }
}
