/*
 * Checks against a real game server when GameNetMgr releases the packets it created and when it
 * updates its connections. Frames run only when a test asks for them, through host.Step, RunFrames
 * or RunUntil, so a test can tell in which frame something happened. ConnectManaged returns an
 * open connection with a recorder whose events carry their frame and whose then hook lets a test
 * act inside the callback. Tests that need several messages handled in one frame disable the
 * manager, wait for the echoes to queue up, enable it and step once.
 */
using Game;
using Tarn.Engine;
using static Tarn.DevServer.GameServer.GameOpcodes;
using static Tarn.Shell.Tests.Net.DemoProtocol;

namespace Tarn.Shell.Tests.Net;

/// <summary>The manager: its one instance, the deferred release of managed packets and the per-frame connection updates.</summary>
public class GameNetMgrTests(GameServerFixture server) : NetTestBase(server)
{
    [Fact]
    public void The_first_access_creates_a_kept_GameNetMgr_object_and_later_ones_return_it()
    {
        var manager = GameNetMgr.Instance;

        Assert.Equal("GameNetMgr", manager.gameObject.name);
        Assert.Equal("DontDestroyOnLoad", manager.gameObject.scene.name);
        Assert.Same(manager, GameNetMgr.Instance);
    }

    [Fact]
    public void A_manager_placed_in_a_scene_is_the_instance_and_a_second_one_destroys_its_own_object()
    {
        // Placed before anything asks for Instance, which would otherwise create an object of its
        // own.
        var placed = new GameObject("Placed").AddComponent<GameNetMgr>();
        var second = new GameObject("Second");
        second.AddComponent<GameNetMgr>();
        // The step lets a destroy that waits for the end of the frame take effect before IsAlive
        // is asked.
        host.Step();

        Assert.Same(placed, GameNetMgr.Instance);
        Assert.False(second.IsAlive(), "the second manager's object survived");
        Assert.True(placed.IsAlive());
    }

    [Fact]
    public void An_uncounted_managed_packet_loses_its_buffer_at_the_next_update_and_is_never_released_again()
    {
        var packet = GameNetMgr.Instance.CreatePacket();
        packet.WriteByte(1);

        host.Step();

        Assert.Null(packet.GetData());
        Assert.Throws<InvalidOperationException>(() => packet.WriteByte(2));
        // ClearData gives the packet a buffer again, which serves as a probe: a manager that still
        // listed this uncounted packet would take the new buffer in one of the next three frames.
        packet.ClearData();
        host.RunFrames(3);
        Assert.NotNull(packet.GetData());
    }

    [Fact]
    public void A_counted_packet_survives_until_the_update_after_its_last_ReleaseRef()
    {
        var packet = GameNetMgr.Instance.CreatePacket();
        packet.AddRef();
        host.RunFrames(5);
        Assert.NotNull(packet.GetData());

        // One AddRef and one ReleaseRef bring the count from 1 to 0, reported as true, yet the
        // buffer stays until the manager's next update.
        Assert.True(packet.ReleaseRef());
        Assert.NotNull(packet.GetData());
        host.Step();

        Assert.Null(packet.GetData());
    }

    [Fact]
    public void Packets_made_by_a_connection_or_the_constructor_are_never_released_by_the_manager()
    {
        var manager = GameNetMgr.Instance;
        var fromSocket = manager.CreateSocket().CreatePacket(5);
        var constructed = new GamePacket();

        host.RunFrames(3);

        Assert.NotNull(fromSocket.GetData());
        Assert.NotNull(constructed.GetData());
    }

    [Fact]
    public void A_packet_created_inside_a_network_callback_survives_until_the_next_frame()
    {
        var (socket, events) = ConnectManaged();
        GamePacket? created = null;
        int createdAt = 0;
        events.then = e =>
        {
            if (e.kind != NetEvent.Read) return;
            created = GameNetMgr.Instance.CreatePacket();
            createdAt = Time.frameCount;
        };

        Send(socket, Echo, 1);
        RunUntil(() => created is not null, "the echo");

        Assert.NotNull(created!.GetData());
        host.Step();
        Assert.Null(created.GetData());
        // Holds only if RunUntil stopped in the frame that made the packet. With a packet made in
        // frame 40, the first check looks at frame 40 and the step runs 41; had more frames
        // passed, the checks would not show when the buffer went.
        Assert.True(Time.frameCount == createdAt + 1);
    }

    [Fact]
    public void RemoveSocket_and_RemovePacket_of_none_do_nothing()
    {
        var manager = GameNetMgr.Instance;

        manager.RemoveSocket(null);
        manager.RemovePacket(null);
        host.Step();
    }

    [Fact]
    public void RemovePacket_drops_the_buffer_even_of_a_counted_packet()
    {
        var manager = GameNetMgr.Instance;
        var packet = manager.CreatePacket();
        packet.AddRef();

        // The count is still 1, which would hold off the per-frame release; RemovePacket
        // disregards it and drops the buffer at once, without waiting for a step.
        manager.RemovePacket(packet);

        Assert.Null(packet.GetData());
        packet.ClearData();
        host.Step();
        Assert.NotNull(packet.GetData());
    }

    /// <summary>
    /// The connection that removes itself is the one created last, which the manager visits first,
    /// as the test of a failing callback shows. The removal thus happens while the other connection
    /// is still waiting for its turn in the same frame.
    /// </summary>
    [Fact]
    public void A_callback_that_removes_its_own_connection_stops_it_and_the_others_still_update_that_frame()
    {
        var manager = GameNetMgr.Instance;
        var (other, otherEvents) = ConnectManaged();
        var (own, ownEvents) = ConnectManaged();
        ownEvents.then = e =>
        {
            if (e.kind == NetEvent.Read) manager.RemoveSocket(own);
        };
        // Without updates from the manager the echoes stay queued, two for own and one for other,
        // so the single step below meets them all. The removal at own's first message must keep
        // its second from being delivered, in that step and in the two frames after.
        manager.enabled = false;
        Send(own, Echo, 1);
        Send(own, Echo, 2);
        Send(other, Echo, 3);
        RunUntil(() => own.Client!.PendingMessageCount == 2 && other.Client!.PendingMessageCount == 1, "the echoes to arrive");

        manager.enabled = true;
        host.Step();

        var ownRead = Assert.Single(ownEvents.events, e => e.kind == NetEvent.Read);
        var otherRead = Assert.Single(otherEvents.events, e => e.kind == NetEvent.Read);
        Assert.Equal(ownRead.frame, otherRead.frame);
        Assert.False(own.IsConnected());
        host.RunFrames(2);
        Assert.Single(ownEvents.events, e => e.kind == NetEvent.Read);
    }

    [Fact]
    public void A_connection_created_inside_a_callback_is_first_updated_in_the_next_frame_and_then_connects()
    {
        var manager = GameNetMgr.Instance;
        var (socket, events) = ConnectManaged();
        GameWebSocket? created = null;
        var createdEvents = new EventRecorder();
        events.then = e =>
        {
            if (e.kind != NetEvent.Read || created is not null) return;
            created = manager.CreateSocket();
            created.netCallFunc = createdEvents.Callback;
            created.ConnectServer(server.url, 0);
        };

        Send(socket, Echo, 1);
        RunUntil(() => createdEvents.Has(NetEvent.Connect), "the connection made inside the callback to open");

        Assert.True(created!.IsConnected());
        // The comparison is strict: if the echo is read in frame 50, the new connection may report
        // Connect in frame 51 at the earliest.
        Assert.True(createdEvents.events[0].frame > events.events.Last().frame);
    }

    [Fact]
    public void Dispose_shuts_down_every_connection_and_releases_every_packet_and_the_manager_stays_usable()
    {
        var manager = GameNetMgr.Instance;
        var (first, _) = ConnectManaged();
        var (second, _) = ConnectManaged();
        var packets = new[] { manager.CreatePacket(), manager.CreatePacket(), manager.CreatePacket() };
        // One packet is counted and two are not, so the checks show that Dispose releases both
        // kinds, with no frame in between.
        packets[0].AddRef();

        manager.Dispose();

        Assert.False(first.IsConnected());
        Assert.False(second.IsConnected());
        Assert.All(packets, p => Assert.Null(p.GetData()));
        // ConnectManaged returns only after the Connect event, so this also shows that a
        // connection made after Dispose still gets its updates.
        var (again, _) = ConnectManaged();
        Assert.True(again.IsConnected());
    }

    [Fact]
    public void An_error_in_one_callback_ends_the_frame_and_the_connections_not_yet_visited_update_next_frame()
    {
        var manager = GameNetMgr.Instance;
        // The names give the order of visiting, not of creation: the connection made last is
        // updated first, so the exception in failing comes before later has had its turn.
        var (later, laterEvents) = ConnectManaged();
        var (failing, failingEvents) = ConnectManaged();
        failingEvents.then = e =>
        {
            if (e.kind == NetEvent.Read) throw new InvalidOperationException("script error");
        };
        manager.enabled = false;
        Send(failing, Echo, 1);
        Send(later, Echo, 2);
        RunUntil(() => failing.Client!.PendingMessageCount == 1 && later.Client!.PendingMessageCount == 1, "the echoes to arrive");

        manager.enabled = true;
        host.Step();
        int failedFrame = Time.frameCount;
        Assert.DoesNotContain(laterEvents.events, e => e.kind == NetEvent.Read);
        host.Step();

        // The exception does not come out of Step; it reaches the test as a log entry, and the
        // manager carries on in the next frame.
        Assert.Contains(logs, l => l.type == LogType.Exception && l.message.Contains("script error"));
        Assert.Equal(failedFrame + 1, Assert.Single(laterEvents.events, e => e.kind == NetEvent.Read).frame);
    }
}
