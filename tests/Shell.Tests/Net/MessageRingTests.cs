using System.Runtime.CompilerServices;
using Game;

namespace Tarn.Shell.Tests.Net;

/// <summary>The hand-over of received messages between the receiving side and the main thread.</summary>
public class MessageRingTests
{
    [Fact]
    public void A_reader_far_behind_gets_every_message_in_order_across_the_rings_the_writer_grew_meanwhile()
    {
        var ring = new MessageRing();
        var messages = Enumerable.Range(0, 5000).Select(i => BitConverter.GetBytes(i)).ToArray();
        var taken = new List<byte[]>();

        // Ahead by four rings, then the reader takes part of the oldest while the writer grows again, twice.
        foreach (var message in messages[..1000]) ring.Write(message);
        for (int i = 0; i < 300; i++) taken.Add(ring.Take());
        foreach (var message in messages[1000..3000]) ring.Write(message);
        for (int i = 0; i < 1500; i++) taken.Add(ring.Take());
        foreach (var message in messages[3000..]) ring.Write(message);
        Assert.Equal(3200, ring.Count);
        while (ring.ReadCount < ring.WrittenCount) taken.Add(ring.Take());

        Assert.Equal(messages.Length, taken.Count);
        for (int i = 0; i < messages.Length; i++) Assert.Same(messages[i], taken[i]);
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public async Task A_writer_and_a_reader_on_two_threads_hand_over_every_message_once_and_in_order()
    {
        const int total = 200_000;
        var ring = new MessageRing();
        var messages = Enumerable.Range(0, total).Select(i => BitConverter.GetBytes(i)).ToArray();
        var writer = Task.Run(() =>
        {
            foreach (var message in messages) ring.Write(message);
        });

        int next = 0;
        int looks = 0;
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (next < total)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {next} of {total} messages arrived within a minute");
            long end = ring.WrittenCount;
            while (ring.ReadCount < end)
            {
                var message = ring.Take();
                Assert.True(ReferenceEquals(messages[next], message), $"message {next} came out as message {BitConverter.ToInt32(message)}");
                next++;
            }
            // Now and then the reader falls behind, as a frame does, so that the writer grows the ring meanwhile.
            if (++looks % 16 == 0) Thread.Sleep(1);
        }
        await writer;
    }

    [Fact]
    public void Once_the_ring_has_grown_to_the_largest_backlog_a_steady_stream_allocates_nothing()
    {
        const int backlog = 300;
        var ring = new MessageRing();
        var message = new byte[1];
        // The first burst grows the ring past its first size; later bursts of the same size fit in it.
        WriteAndTake(ring, message, backlog);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int burst = 0; burst < 1000; burst++) WriteAndTake(ring, message, backlog);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"1000 bursts of {backlog} messages allocated {allocated} bytes");
    }

    [Fact]
    public void A_taken_message_is_no_longer_held_by_the_ring()
    {
        var ring = new MessageRing();
        var written = WriteUnreferenced(ring, length: 1024 * 1024);
        TakeAndDrop(ring);

        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(written.TryGetTarget(out _), "the ring still holds a message the reader has taken");
    }

    private static void WriteAndTake(MessageRing ring, byte[] message, int count)
    {
        for (int i = 0; i < count; i++) ring.Write(message);
        for (int i = 0; i < count; i++) ring.Take();
    }

    // Apart from the test, so that no local of the test's own frame keeps the message alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<byte[]> WriteUnreferenced(MessageRing ring, int length)
    {
        var message = new byte[length];
        ring.Write(message);
        return new WeakReference<byte[]>(message);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(MessageRing ring) => ring.Take();
}
