/*
 * Checks EventGroup, which registers listeners on the shared GameEvent bus and remembers them so
 * that they can be removed together. Each test adds through a group, sends an event, and counts
 * who was called and which warnings were logged.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests;

public class EventGroupTests
{
    [Fact]
    public void An_equal_listener_added_twice_is_registered_once_with_a_warning_naming_the_class()
    {
        using var shell = new ShellHost();
        var group = new EventGroup();
        int calls = 0;
        void Listener(IEventMessage _) => calls++;

        // Both conversions of the local function give delegates with the same method and target,
        // so they compare equal and the second add is refused with a warning.
        group.AddListener<GameEventDefine.SplashWndHide>(Listener);
        group.AddListener<GameEventDefine.SplashWndHide>(Listener);
        GameEventDefine.SplashWndHide.SendEventMessage();

        Assert.Equal(1, calls);
        Assert.Equal(["Event listener is exist : SplashWndHide"], shell.Messages(LogType.Warning));
    }

    [Fact]
    public void RemoveAllListener_takes_back_only_what_the_group_registered()
    {
        using var shell = new ShellHost();
        var calls = new List<string>();
        var mine = new EventGroup();
        var other = new EventGroup();
        mine.AddListener<UpdateEventDefine.InitializeFailed>(_ => calls.Add("mine"));
        mine.AddListener<UpdateEventDefine.ManifestUpdateFailed>(_ => calls.Add("mine manifest"));
        other.AddListener<UpdateEventDefine.InitializeFailed>(_ => calls.Add("other"));
        // Registered straight on the bus, outside both groups. It is the newest listener, so it is
        // called before "other", and it must survive the removal just as "other" does.
        GameEvent.AddListener<UpdateEventDefine.InitializeFailed>(_ => calls.Add("direct"));

        mine.RemoveAllListener();
        UpdateEventDefine.InitializeFailed.SendEventMessage();
        UpdateEventDefine.ManifestUpdateFailed.SendEventMessage();

        Assert.Equal(["direct", "other"], calls);
    }

    [Fact]
    public void A_group_emptied_by_RemoveAllListener_can_register_again()
    {
        using var shell = new ShellHost();
        var group = new EventGroup();
        int calls = 0;
        void Listener(IEventMessage _) => calls++;
        group.AddListener<UpdateEventDefine.InitializeFailed>(Listener);
        group.RemoveAllListener();

        // Removal has to clear the group's own record as well as the bus. A leftover entry would
        // make this add look like a duplicate, giving a warning and no call.
        group.AddListener<UpdateEventDefine.InitializeFailed>(Listener);
        UpdateEventDefine.InitializeFailed.SendEventMessage();

        Assert.Equal(1, calls);
        Assert.Empty(shell.Messages(LogType.Warning));
    }
}
