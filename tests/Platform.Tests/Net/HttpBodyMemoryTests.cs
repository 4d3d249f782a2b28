/*
 * Checks that the length a reply announces does not make the transport allocate the whole body in
 * advance: a local peer promises 60 MB, sends 1,000 bytes and stalls, and what the process
 * allocates up to the first progress call must stay within 4 MB.
 */
using Platform.Hosting;
using Platform.Net;
using TestPeers;

namespace Platform.Tests.Net;

/// <summary>Measures the whole process's allocations, so it runs alone, after the parallel tests.</summary>
[CollectionDefinition(nameof(AllocationMeasuring), DisableParallelization = true)]
public sealed class AllocationMeasuring
{
}

[Collection(nameof(AllocationMeasuring))]
public sealed class HttpBodyMemoryTests
{
    [Fact]
    public async Task AReplyPromisingAHugeBodyHoldsOnlyWhatHasArrived()
    {
        using var peer = new LoopbackPeer();
        peer.Map("GET", "/slow", PeerReply.Stall(60L * 1024 * 1024, new byte[1000]));
        using var transport = new HttpClientTransport();
        using var cancel = new CancellationTokenSource();
        using var arrived = new SemaphoreSlim(0);
        var request = new HttpTransportRequest(new Uri(peer.Url("/slow")), HttpVerb.Get, [], null);

        // This counter only grows, so a collection during the test cannot hide a large buffer.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var reply = transport.SendAsync(request, _ => arrived.Release(), cancel.Token);
        Assert.True(await arrived.WaitAsync(WorldHarness.HttpHangGuard), "the first bytes never arrived");
        var held = GC.GetTotalAllocatedBytes(precise: true) - before;
        // The peer stalls with the body unfinished, so cancelling is what ends the send before the
        // transport is disposed.
        await cancel.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => reply);

        Assert.InRange(held, 0, 4L * 1024 * 1024);
    }
}
