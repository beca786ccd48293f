/*
 * Checks the message classes nested in the three define classes. One test sends messages through
 * their static SendEventMessage methods and inspects what listeners on the GameEvent bus receive;
 * the other finds the classes by reflection and compares their ids.
 */
using Game;

namespace Tarn.Shell.Tests;

public class MessageCatalogueTests
{
    [Fact]
    public void SendEventMessage_fills_the_fields_in_argument_order_and_sends_at_once()
    {
        using var shell = new ShellHost();
        // Five listeners share one list, so it records the order of arrival across message types.
        var received = new List<IEventMessage>();
        GameEvent.AddListener<UpdateEventDefine.UpdateStatesChange>(received.Add);
        GameEvent.AddListener<UpdateEventDefine.FoundUpdateFiles>(received.Add);
        GameEvent.AddListener<UpdateEventDefine.DownloadProgressUpdate>(received.Add);
        GameEvent.AddListener<UpdateEventDefine.WebFileDownloadFailed>(received.Add);
        GameEvent.AddListener<UpdateEventDefine.CheckReviewFailed>(received.Add);

        UpdateEventDefine.UpdateStatesChange.SendEventMessage("获取版本号", 0.2f);
        // Five billion is above the int maximum of 2,147,483,647, so a size cut down to int on the
        // way would show.
        UpdateEventDefine.FoundUpdateFiles.SendEventMessage(3, 5_000_000_000L);
        UpdateEventDefine.DownloadProgressUpdate.SendEventMessage(10, 4, 9_000_000_000L, 1_000L);
        UpdateEventDefine.WebFileDownloadFailed.SendEventMessage("a.bundle", "timeout");
        UpdateEventDefine.CheckReviewFailed.SendEventMessage("https://review.invalid/");

        // No update of the bus runs between sending and this check, so the messages must have been
        // delivered during the calls.
        Assert.Collection(received,
            m => Assert.Equal(("获取版本号", 0.2f), (((UpdateEventDefine.UpdateStatesChange)m).Tips, ((UpdateEventDefine.UpdateStatesChange)m).Progress)),
            m => Assert.Equal((3, 5_000_000_000L), (((UpdateEventDefine.FoundUpdateFiles)m).TotalCount, ((UpdateEventDefine.FoundUpdateFiles)m).TotalSizeBytes)),
            m =>
            {
                var p = (UpdateEventDefine.DownloadProgressUpdate)m;
                // The four values all differ, so swapped arguments would be noticed.
                Assert.Equal((10, 4, 9_000_000_000L, 1_000L), (p.TotalDownloadCount, p.CurrentDownloadCount, p.TotalDownloadSizeBytes, p.CurrentDownloadSizeBytes));
            },
            m => Assert.Equal(("a.bundle", "timeout"), (((UpdateEventDefine.WebFileDownloadFailed)m).FileName, ((UpdateEventDefine.WebFileDownloadFailed)m).Error)),
            m => Assert.IsType<UpdateEventDefine.CheckReviewFailed>(m));
    }

    [Fact]
    public void Every_message_class_has_its_own_id()
    {
        var messageTypes = new[] { typeof(GameEventDefine), typeof(UpdateEventDefine), typeof(UserEventDefine) }
            .SelectMany(t => t.GetNestedTypes())
            .ToArray();

        // The sum counts the messages of the three define classes and has to be raised with each
        // message class added. GetNestedTypes returns public types only.
        Assert.Equal(1 + 11 + 7, messageTypes.Length);
        Assert.All(messageTypes, t => Assert.True(typeof(IEventMessage).IsAssignableFrom(t), $"{t.Name} is not a bus message"));
        // Two classes with the same id would reach each other's listeners, so the distinct ids
        // must be as many as the classes.
        Assert.Equal(messageTypes.Length, messageTypes.Select(GameEvent.IdOf).Distinct().Count());
    }
}
