// Util.NetAvailable and Util.IsWifi, and the engine's reachability behind them, answer from the machine's
// network interfaces: driven here through the device layer's seam (the interface list and the clock).
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// Checks how a list of network interfaces turns into a reachability answer, and how long that
    /// answer is kept. The constructor replaces the clock and the interface list of NetworkState
    /// with lambdas over this instance's fields, so a test steers the result by assigning
    /// _interfaces and advancing _now. Util.NetAvailable, Util.IsWifi and
    /// Application.internetReachability are then compared with one another's expected values. The
    /// last test removes the fake list and compares with the machine's real state.
    /// </summary>
    public sealed class UtilNetworkTests : IDisposable
    {
        /// <summary>
        /// Time in seconds, which stands still unless a test adds to it.
        /// </summary>
        double _now = 100;
        NetworkInterfaceInfo[] _interfaces = Array.Empty<NetworkInterfaceInfo>();
        /// <summary>
        /// Counts calls to the list delegate, which tells a fresh reading from a kept answer.
        /// </summary>
        int _reads;

        public UtilNetworkTests()
        {
            // The lambdas read the fields at call time, so later assignments take effect. Each
            // test starts at 100 again, so an answer kept from an earlier test must not outlive
            // this swap.
            NetworkState.Clock = () => _now;
            NetworkState.Interfaces = () => { _reads++; return _interfaces; };
        }

        public void Dispose()
        {
            // Null brings back the machine's own interfaces, and it stops the static seam from
            // holding on to this finished test instance.
            NetworkState.Interfaces = null;
            NetworkState.Clock = null;
        }

        /// <summary>
        /// After the name, the flags read as up, loopback, wireless and wired. EthUp and EthDown
        /// differ only in the first; PppUp has no kind flag set, and that is what makes it count as
        /// a carrier link.
        /// </summary>
        static readonly NetworkInterfaceInfo Lo = new("lo", true, true, false, false);
        static readonly NetworkInterfaceInfo WlanUp = new("wlan0", true, false, true, false);
        static readonly NetworkInterfaceInfo EthUp = new("eth0", true, false, false, true);
        static readonly NetworkInterfaceInfo EthDown = new("eth0", false, false, false, true);
        static readonly NetworkInterfaceInfo PppUp = new("ppp0", true, false, false, false);

        /// <summary>
        /// The last row puts the mobile link first and adds an unplugged cable, so the local
        /// network must win by kind and not by its place in the list.
        /// </summary>
        public static IEnumerable<object[]> Cases() => new[]
        {
            new object[] { "nothing", new NetworkInterfaceInfo[0], NetworkReachability.NotReachable },
            new object[] { "loopback only", new[] { Lo }, NetworkReachability.NotReachable },
            new object[] { "cable unplugged", new[] { Lo, EthDown }, NetworkReachability.NotReachable },
            new object[] { "wireless", new[] { Lo, WlanUp }, NetworkReachability.ReachableViaLocalAreaNetwork },
            new object[] { "cable", new[] { Lo, EthUp }, NetworkReachability.ReachableViaLocalAreaNetwork },
            new object[] { "mobile link", new[] { Lo, PppUp }, NetworkReachability.ReachableViaCarrierDataNetwork },
            new object[] { "mobile link and wireless", new[] { PppUp, EthDown, WlanUp }, NetworkReachability.ReachableViaLocalAreaNetwork },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Both_answers_follow_the_interfaces(string what, NetworkInterfaceInfo[] interfaces, NetworkReachability expected)
        {
            // The list has to be in place before the first question, because the answer is then
            // kept while the clock stands still.
            _interfaces = interfaces;
            // The case name is passed as the message, so a failure says which row broke.
            Assert.True(expected == Application.internetReachability, what);
            Assert.Equal(expected != NetworkReachability.NotReachable, Util.NetAvailable);
            Assert.Equal(expected == NetworkReachability.ReachableViaLocalAreaNetwork, Util.IsWifi);
        }

        [Fact]
        public void The_state_is_read_at_most_once_a_second()
        {
            _interfaces = new[] { Lo, WlanUp };
            Assert.True(Util.IsWifi);
            _interfaces = new[] { Lo };                   // the network goes away
            _now += 0.5;
            Assert.True(Util.NetAvailable && Util.IsWifi);    // still the answer read half a second ago
            Assert.Equal(1, _reads);
            // The clock is now 101, exactly one second after the first reading, and that already
            // counts as expired. The two questions below share one new reading, so the count ends
            // at 2 and not 3.
            _now += 0.5;
            Assert.False(Util.NetAvailable);
            Assert.False(Util.IsWifi);
            Assert.Equal(2, _reads);
        }

        [Fact]
        public void Without_a_list_the_machine_is_asked()
        {
            NetworkState.Interfaces = null;                // the real interfaces of this machine
            // Where this folder does not exist there is nothing to compare with, and the test
            // passes without asserting.
            if (!System.IO.Directory.Exists("/sys/class/net")) return;
            // Oracle: the kernel's own view, an interface other than "lo" whose operstate is "up".
            bool anyUp = false;
            // The operstate text ends with a newline, so it is trimmed before the comparison.
            foreach (var dir in System.IO.Directory.GetDirectories("/sys/class/net"))
                if (System.IO.Path.GetFileName(dir) != "lo" && System.IO.File.ReadAllText(dir + "/operstate").Trim() == "up") anyUp = true;
            Assert.Equal(anyUp, Util.NetAvailable);
        }
    }
}
