/*
 * Gives two engines in one process opposite network probes and checks that each one's Reachability
 * follows its own.
 */
using Tubeshift.Engine.Testing;

namespace Tubeshift.Engine.Tests;

public class PlatformInfoTests
{
    private static PlatformInfo Machine(bool networkUp)
    {
        var platform = new Harness().Engine.Platform;
        // With no forced value, Reachability is worked out from the NetworkUp callback set next.
        platform.ForcedReachability = null;
        platform.NetworkUp = () => networkUp;
        return platform;
    }

    [Fact]
    public void Each_engine_asks_its_own_machine_about_the_network()
    {
        var online = Machine(networkUp: true);
        var offline = Machine(networkUp: false);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, online.Reachability);
        Assert.Equal(NetworkReachability.NotReachable, offline.Reachability);
    }
}
