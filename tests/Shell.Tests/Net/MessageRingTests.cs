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
}
