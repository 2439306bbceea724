// Util: device and build facts (network reachability, platform name) and the memory clean-up scripts call.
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

        /// <summary>Hook for the script collection the script host runs on ClearMemory (set by the host).</summary>
        internal static Action ScriptCollect;

        /// <summary>A full managed collection, then the script machine's full collection when a host exists.</summary>
        public static void ClearMemory()
        {
            GC.Collect();
            if (SingletonMono<LuaManager>.Instance != null) ScriptCollect?.Invoke();
        }
    }
}
