// Network reachability from the machine's own network state: reachable when an interface other than the
// loopback is up; through the local area network when that interface is wireless or a wired Ethernet,
// through a carrier's data network for any other kind (mobile broadband, point-to-point links). The answer
// is read from the system at most once a second and kept in between, so per-frame callers cost nothing.
// Seam: Interfaces (the list the answer is made from) and Clock (seconds) are replaceable, so tests drive
// every answer without touching the machine. Depends on System.Net.NetworkInformation and, on Linux, on
// /sys/class/net/<name>/wireless (or phy80211) to tell a wireless interface, which the system types as Ethernet.
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net.NetworkInformation;

namespace Engine
{
    /// <summary>One network interface as the reachability check sees it.</summary>
    public readonly record struct NetworkInterfaceInfo(string Name, bool Up, bool Loopback, bool Wireless, bool Wired);

    public static class NetworkState
    {
        /// <summary>Seconds an answer is kept before the system is asked again.</summary>
        public const double RefreshSeconds = 1.0;

        static readonly object s_lock = new();
        static NetworkReachability s_answer;
        static double s_readAt = double.NegativeInfinity;
        static Func<IReadOnlyList<NetworkInterfaceInfo>> s_interfaces = ReadInterfaces;
        static Func<double> s_clock = MonotonicSeconds;

        /// <summary>The interfaces the answer is made from (the machine's by default).</summary>
        internal static Func<IReadOnlyList<NetworkInterfaceInfo>> Interfaces
        {
            get => s_interfaces;
            set { lock (s_lock) { s_interfaces = value ?? ReadInterfaces; s_readAt = double.NegativeInfinity; } }
        }

        /// <summary>The clock, in seconds, that ages the kept answer.</summary>
        internal static Func<double> Clock
        {
            get => s_clock;
            set { lock (s_lock) { s_clock = value ?? MonotonicSeconds; s_readAt = double.NegativeInfinity; } }
        }

        /// <summary>The reachability now, asked of the system at most once per <see cref="RefreshSeconds"/>.</summary>
        public static NetworkReachability Current
        {
            get
            {
                lock (s_lock)
                {
                    double now = s_clock();
                    if (now - s_readAt >= RefreshSeconds)
                    {
                        s_answer = Classify(SafeRead(s_interfaces));
                        s_readAt = now;
                    }
                    return s_answer;
                }
            }
        }

        /// <summary>Local area network when an up, non-loopback interface is wireless or wired; else carrier data when any is up.</summary>
        public static NetworkReachability Classify(IEnumerable<NetworkInterfaceInfo> interfaces)
        {
            var answer = NetworkReachability.NotReachable;
            foreach (var i in interfaces)
            {
                if (!i.Up || i.Loopback) continue;
                if (i.Wireless || i.Wired) return NetworkReachability.ReachableViaLocalAreaNetwork;
                answer = NetworkReachability.ReachableViaCarrierDataNetwork;
            }
            return answer;
        }

        static IReadOnlyList<NetworkInterfaceInfo> SafeRead(Func<IReadOnlyList<NetworkInterfaceInfo>> read)
        {
            try { return read() ?? Array.Empty<NetworkInterfaceInfo>(); }
            catch (Exception e) when (e is NetworkInformationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
            {
                return Array.Empty<NetworkInterfaceInfo>();   // the state cannot be read: report no network
            }
        }

        static IReadOnlyList<NetworkInterfaceInfo> ReadInterfaces()
        {
            var list = new List<NetworkInterfaceInfo>();
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                var type = ni.NetworkInterfaceType;
                bool wireless = type == NetworkInterfaceType.Wireless80211
                    || Directory.Exists("/sys/class/net/" + ni.Name + "/wireless")
                    || Directory.Exists("/sys/class/net/" + ni.Name + "/phy80211");
                bool wired = type is NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet
                    or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.Ethernet3Megabit;
                list.Add(new NetworkInterfaceInfo(ni.Name, ni.OperationalStatus == OperationalStatus.Up,
                    type == NetworkInterfaceType.Loopback, wireless, wired && !wireless));
            }
            return list;
        }

        static double MonotonicSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
}
