using Tarn.Engine;

namespace Tarn.Shell.Tests.Patch;

/// <summary>The demo game's lobby, once up and logged in to the game server, as it sits there frame after frame.</summary>
public sealed class LobbyFrameTests
{
    [Fact]
    public void Steady_lobby_frames_allocate_nothing_on_the_main_thread()
    {
        using var bed = new PatchFlowBed().Start().RunToGame();
        Assert.True(bed.RunUntil(() => bed.shell.Messages(LogType.Log).Any(m => m.StartsWith("[Lobby] ", StringComparison.Ordinal)), 10),
            "the lobby never logged in. Log:\n" + string.Join("\n", bed.shell.logs.TakeLast(15).Select(l => l.Message)));
        // Past the first half-minute memory clean-up and the first UI release scan, which grow their buffers once.
        bed.host.RunFrames(2000);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bed.host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"600 lobby frames allocated {allocated} bytes");
    }
}
