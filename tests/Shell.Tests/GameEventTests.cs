/*
 * Pins down the delivery rules of the static GameEvent bus. SendMessage calls listeners at once,
 * newest first, and lets their exceptions reach the sender. PostMessage queues a message that the
 * driver's tick delivers in a later frame, so those tests initialise GameDriver and step the host.
 * Listeners write to lists or counters, and the tests compare the exact order, sometimes with the
 * frame number. Several tests change the bus from inside a listener, where the order of iteration
 * matters.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests;

public class GameEventTests
{
    private sealed class Ping : IEventMessage
    {
        public string Tag = "";
    }

    private sealed class Pong : IEventMessage
    {
    }

    /// <summary>Three named listeners A, B, C on <see cref="Ping"/>, registered in that order, writing to one journal.</summary>
    private sealed class Trio
    {
        public readonly List<string> Calls = new();
        public readonly Action<IEventMessage> A, B, C, D;
        /// <summary>
        /// Runs inside B, between the calls to C and A, so a test can alter the listener list or
        /// throw in the middle of a send.
        /// </summary>
        public Action? OnB;

        public Trio()
        {
            A = _ => Calls.Add("A");
            B = _ =>
            {
                Calls.Add("B");
                OnB?.Invoke();
            };
            C = _ => Calls.Add("C");
            // Created but not registered here; only the AppendD case adds it to the bus.
            D = _ => Calls.Add("D");
            GameEvent.AddListener<Ping>(A);
            GameEvent.AddListener<Ping>(B);
            GameEvent.AddListener<Ping>(C);
        }
    }

    /// <summary>
    /// Adding B again neither registers it twice nor moves it to the newest place, so the order
    /// stays C, B, A.
    /// </summary>
    [Fact]
    public void A_send_reaches_the_newest_listener_first_and_an_equal_listener_only_once()
    {
        using var shell = new ShellHost();
        var trio = new Trio();
        GameEvent.AddListener<Ping>(trio.B);

        GameEvent.SendMessage(new Ping());

        Assert.Equal(["C", "B", "A"], trio.Calls);
    }

    public enum DuringB { RemoveItself, RemoveUnreachedA, RemoveCalledC, AppendD }

    /// <summary>
    /// Each row gives the calls of the send during which B makes the change, then those of the next
    /// send. When B removes itself, A is also left out of the running send: C,B first, then C,A. An
    /// appended D is newer than the position already reached, so it is first called in the second
    /// send.
    /// </summary>
    [Theory]
    [InlineData(DuringB.RemoveItself, "C,B", "C,A")]
    [InlineData(DuringB.RemoveUnreachedA, "C,B", "C,B")]
    [InlineData(DuringB.RemoveCalledC, "C,B,A", "B,A")]
    [InlineData(DuringB.AppendD, "C,B,A", "D,C,B,A")]
    public void Delivery_follows_the_live_list(DuringB change, string firstSend, string secondSend)
    {
        using var shell = new ShellHost();
        var trio = new Trio();
        trio.OnB = () =>
        {
            // Cleared before the change so that it happens only once; the second send then shows
            // the resulting list alone.
            trio.OnB = null;
            switch (change)
            {
                case DuringB.RemoveItself: GameEvent.RemoveListener<Ping>(trio.B); break;
                case DuringB.RemoveUnreachedA: GameEvent.RemoveListener<Ping>(trio.A); break;
                case DuringB.RemoveCalledC: GameEvent.RemoveListener<Ping>(trio.C); break;
                case DuringB.AppendD: GameEvent.AddListener<Ping>(trio.D); break;
            }
        };

        GameEvent.SendMessage(new Ping());
        Assert.Equal(firstSend, string.Join(",", trio.Calls));
        trio.Calls.Clear();
        GameEvent.SendMessage(new Ping());
        Assert.Equal(secondSend, string.Join(",", trio.Calls));
    }

    [Fact]
    public void A_failing_listener_fails_the_sender_and_the_older_listeners_are_not_called()
    {
        using var shell = new ShellHost();
        var trio = new Trio();
        trio.OnB = () => throw new InvalidOperationException("listener B failed");

        var error = Assert.Throws<InvalidOperationException>(() => GameEvent.SendMessage(new Ping()));

        Assert.Equal("listener B failed", error.Message);
        Assert.Equal(["C", "B"], trio.Calls);
    }

    /// <summary>
    /// Plain number ids and ids derived from message types use one table, so a listener added under
    /// IdOf(typeof(Ping)) receives a typed send. A null message is passed on as null, and an id
    /// without listeners, such as 777, is ignored without an error.
    /// </summary>
    [Fact]
    public void Ids_of_the_scripts_share_the_table_and_may_carry_no_message()
    {
        using var shell = new ShellHost();
        var received = new List<IEventMessage?>();
        GameEvent.AddListener(4242, m => received.Add(m));
        GameEvent.AddListener(GameEvent.IdOf(typeof(Ping)), m => received.Add(m));

        GameEvent.SendMessage(4242, null);
        GameEvent.SendMessage(new Ping { Tag = "typed" });
        GameEvent.SendMessage(777, null);

        Assert.Equal(2, received.Count);
        Assert.Null(received[0]);
        Assert.Equal("typed", Assert.IsType<Ping>(received[1]).Tag);
    }

    [Fact]
    public void A_message_posted_in_frame_10_is_delivered_by_the_tick_of_frame_11()
    {
        using var shell = new ShellHost();
        GameDriver.Initialize();
        var deliveredAt = new List<int>();
        GameEvent.AddListener<Ping>(_ => deliveredAt.Add(Time.frameCount));
        shell.host.RunFrames(10);

        GameEvent.PostMessage(new Ping());
        // A tick forced within the posting frame must deliver nothing, as a message waits until
        // the frame count has moved on. The three frames that follow show that it arrives in frame
        // 11 and only once.
        GameEvent.Update();
        Assert.Empty(deliveredAt);
        shell.host.RunFrames(3);

        Assert.Equal([11], deliveredAt);
    }

    /// <summary>
    /// X and Y are posted in frame 1 and delivered in frame 2, newest first. Z is posted while X is
    /// being delivered in frame 2, so it waits for frame 3 instead of joining the running tick.
    /// </summary>
    [Fact]
    public void Messages_due_in_one_tick_arrive_newest_first_and_a_post_made_meanwhile_waits_a_frame()
    {
        using var shell = new ShellHost();
        GameDriver.Initialize();
        var delivered = new List<string>();
        GameEvent.AddListener<Ping>(m =>
        {
            var ping = (Ping)m;
            delivered.Add($"{ping.Tag}@{Time.frameCount}");
            if (ping.Tag == "X") GameEvent.PostMessage(new Ping { Tag = "Z" });
        });
        shell.host.Step();

        GameEvent.PostMessage(new Ping { Tag = "X" });
        GameEvent.PostMessage(new Ping { Tag = "Y" });
        shell.host.RunFrames(2);

        Assert.Equal(["Y@2", "X@2", "Z@3"], delivered);
    }

    /// <summary>
    /// The message must leave the queue even though its listener throws. Otherwise the three frames
    /// would call the listener three times; instead there is one call and one logged exception.
    /// </summary>
    [Fact]
    public void A_posted_message_whose_listener_fails_is_not_delivered_again()
    {
        using var shell = new ShellHost();
        GameDriver.Initialize();
        int calls = 0;
        GameEvent.AddListener<Ping>(_ =>
        {
            calls++;
            throw new InvalidOperationException("listener failed");
        });
        shell.host.Step();

        GameEvent.PostMessage(new Ping());
        shell.host.RunFrames(3);

        Assert.Equal(1, calls);
        Assert.Single(shell.Messages(LogType.Exception), m => m.Contains("listener failed"));
    }

    [Fact]
    public void ClearAll_drops_listeners_and_pending_posts_even_from_inside_a_delivery()
    {
        using var shell = new ShellHost();
        GameDriver.Initialize();
        var delivered = new List<string>();
        GameEvent.AddListener<Ping>(m =>
        {
            delivered.Add(((Ping)m).Tag);
            GameEvent.ClearAll();
        });
        GameEvent.AddListener<Pong>(_ => delivered.Add("pong"));
        shell.host.Step();

        // The newest post, "second", is delivered first and its listener clears the bus. That
        // drops the pending "first" and Pong, and the later direct send finds no listener. The
        // running tick must cope with its queue being emptied under it, without an exception.
        GameEvent.PostMessage(new Pong());
        GameEvent.PostMessage(new Ping { Tag = "first" });
        GameEvent.PostMessage(new Ping { Tag = "second" });
        shell.host.RunFrames(2);
        GameEvent.SendMessage(new Ping { Tag = "after" });

        Assert.Equal(["second"], delivered);
        Assert.Empty(shell.Messages(LogType.Exception));
    }

    /// <summary>
    /// No driver has been initialised here, so Destroy must return without clearing listeners or
    /// logging its message.
    /// </summary>
    [Fact]
    public void Destroy_without_an_initialisation_changes_nothing()
    {
        using var shell = new ShellHost();
        int calls = 0;
        GameEvent.AddListener<Ping>(_ => calls++);

        GameEvent.Destroy();
        GameEvent.SendMessage(new Ping());

        Assert.Equal(1, calls);
        Assert.DoesNotContain("GameEvent destroy all !", shell.Messages(LogType.Log));
    }
}
