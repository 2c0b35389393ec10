/*
 * Checks how the ConnectivityProbe turns the behaviour of a web address into its isConnected
 * verdict, and which address it asks. StartedProbe stores an address, creates the probe and steps
 * until the start-up request is counted; the tests then change the server's mode or the address,
 * call Check and step again. The probe's completed counts finished checks while the server's
 * Requests counts those that arrived, so the two together show whether a check went out at all.
 */
using Brawlfield.Engine;
using Brawlfield.Game.online;
using Modes = Brawlfield.Game.Tests.Online.LoopbackServer.Modes;

namespace Brawlfield.Game.Tests.Online;

public class ConnectivityProbeTests : GameTest
{
    readonly LoopbackServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>A probe pointed at <paramref name="address"/>, its first request (sent as it starts) answered.</summary>
    ConnectivityProbe StartedProbe(string address)
    {
        // Has to come before the component is created, because the start-up request already uses
        // it.
        Settings.SetString(ConnectivityProbe.AddressKey, address);
        var probe = new GameObject("Probe").AddComponent<ConnectivityProbe>();
        Host.StepWith(probe);
        Host.StepWith(probe);
        Assert.Equal(1, probe.completed);
        return probe;
    }

    [Theory]
    [InlineData(Modes.Answer, Modes.Refuse, true)]
    [InlineData(Modes.Refuse, Modes.Answer, false)]
    [InlineData(Modes.Stall, Modes.Answer, false)]
    [InlineData(Modes.Off, Modes.Answer, false)]
    public void EachWayTheServerRespondsBecomesTheVerdictOfTheRequestAfterItsAnswerLands(Modes mode, Modes before, bool connected)
    {
        _server.Mode = before;
        var probe = StartedProbe(_server.Address);
        Assert.Equal(before == Modes.Answer, probe.isConnected);
        Assert.Equal(1, _server.Requests);

        _server.Mode = mode;
        probe.Check();
        Assert.Equal(before == Modes.Answer, probe.isConnected); // asked, not yet answered: the last answer stands
        Host.StepWith(probe);
        Host.StepWith(probe);

        Assert.Equal(connected, probe.isConnected);
        Assert.Equal(2, probe.completed);
        // With nothing listening the second request never arrives, so the server still counts one;
        // a stalled request does arrive and counts.
        Assert.Equal(mode == Modes.Off ? 1 : 2, _server.Requests);
    }

    [Fact]
    public void AServerBackOnAfterStallingIsNotOverruledByTheStalledRequestTimingOutLater()
    {
        _server.Mode = Modes.Stall;
        var probe = StartedProbe(_server.Address);
        Assert.False(probe.isConnected);

        probe.Check();
        // Kept before the next Check, so the test can still wait for this older request after a
        // newer one has gone out.
        var stalled = probe.Pending;
        _server.Mode = Modes.Answer;
        probe.Check();
        probe.AwaitAnswer();
        // The newer answer has landed by now. The older request ends only here, and the two frames
        // after it give its failure the chance to overwrite the verdict.
        ProbeSteps.Await(stalled);
        Host.Step(2);

        // The start-up request, the stalled one and the answered one all count as completed,
        // though the late one leaves the verdict alone.
        Assert.Equal(3, probe.completed);
        Assert.True(probe.isConnected);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:8080")]
    [InlineData("not an address")]
    [InlineData("/status")]
    public void AnAddressThatIsNoWebPageReadsAsOfflineAndIsReportedOnceByItsKey(string address)
    {
        var probe = StartedProbe(_server.Address);
        // Starting from connected proves that the offline verdict below comes from the bad
        // address.
        Assert.True(probe.isConnected);

        Settings.SetString(ConnectivityProbe.AddressKey, address);
        for (int i = 0; i < 3; i++) { probe.Check(); Host.StepWith(probe); }

        Assert.False(probe.isConnected);
        // One start-up check and three refused ones make four, yet only the first reached the
        // server.
        Assert.Equal(4, probe.completed);
        Assert.Equal(1, _server.Requests);
        var said = Log.Entries.Where(e => e.Message.Contains(ConnectivityProbe.AddressKey)).ToList();
        Assert.Equal(LogLevel.Warning, Assert.Single(said).Level);
        Assert.Contains(address, said[0].Message);
    }

    [Theory]
    [InlineData(null, ConnectivityProbe.DefaultAddress)]
    [InlineData("", ConnectivityProbe.DefaultAddress)]
    [InlineData("   ", ConnectivityProbe.DefaultAddress)]
    [InlineData(" http://127.0.0.1:9/up ", "http://127.0.0.1:9/up")]
    public void TheAddressIsTheSettingOrTheDefault(string stored, string asked)
    {
        // The null case leaves the setting unstored, which differs from storing an empty text;
        // both lead to the default.
        if (stored != null) Settings.SetString(ConnectivityProbe.AddressKey, stored);
        Assert.Equal(asked, ConnectivityProbe.Address);
    }
}
