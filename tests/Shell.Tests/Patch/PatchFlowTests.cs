/*
 * Runs the whole patch flow against a local server and checks what it did. A test builds a
 * PatchFlowBed, arms faults or places files through its arrange callback before the flow's
 * components exist, then starts it and runs frames until the game scene or an expected message
 * arrives. The checks read the machine's transitions, the questions recorded by the bed's
 * TestUser, the log and the server's request counts. UpdateManager and LuaCacheTools are
 * process-wide and are reset when a bed is built and again when it is disposed, so read them while
 * the bed is alive and never let two beds overlap.
 */
using Game;
using Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Patch;

public class PatchFlowTests
{
    [Fact]
    public void A_first_start_downloads_the_missing_files_after_confirmation_and_a_second_start_asks_nothing()
    {
        // Chosen here and not by the bed, so that both starts share one folder. The bed does not
        // delete it, which is why the finally block does.
        var dataPath = Path.Combine(Path.GetTempPath(), "tarn-patch-data", Guid.NewGuid().ToString("N"));
        var content = PatchContent.Demo;
        var missing = content.DownloadedFiles();
        try
        {
            // The block disposes the first bed before the second is built, because both work on
            // the same process-wide state.
            using (var first = new PatchFlowBed(dataPath: dataPath).Start().RunToGame())
            {
                Assert.Equal(PatchTransitions.ConfirmedFirstStart, first.transitions);
                var found = Assert.Single(first.user.Asked<UpdateEventDefine.FoundUpdateFiles>());
                Assert.Equal(missing.Count, found.TotalCount);
                // The size in the question must be the sum over the missing bundles alone, not
                // over the whole manifest.
                Assert.Equal(content.result.Manifest.Bundles.Where(b => missing.Contains(b.FileName)).Sum(b => b.Size), found.TotalSizeBytes);
                // The final progress report must have both current values equal to their totals,
                // so a report that stops one file or one byte short fails here.
                var last = first.user.progress.Last();
                Assert.Equal((found.TotalCount, found.TotalCount, found.TotalSizeBytes, found.TotalSizeBytes),
                    (last.TotalDownloadCount, last.CurrentDownloadCount, last.TotalDownloadSizeBytes, last.CurrentDownloadSizeBytes));
                // Compares the whole list, so an added, dropped or reordered step text breaks the
                // test.
                Assert.Equal(["初始化配置", "获取平台配置", "初始化资源", "获取版本号", "获取资源列表", "准备更新资源", "开始资源更新", "优化存储空间", "正在解压资源，请耐心等候...(首次启动会比较慢)", "开始游戏"], first.user.steps);
                Assert.Contains($"Found total {missing.Count} files that need download ！", first.shell.Messages(LogType.Log));
                Assert.True(UpdateManager.Instance.UseAssetSystem);
                // The game scene's Lua host has already taken its scripts out of the cache.
                Assert.True(LuaCacheTools.caches.ContainsKey("main") && LuaCacheTools.caches.ContainsKey("game/lobby"), $"the Lua pack's scripts reach the cache: {string.Join(", ", LuaCacheTools.caches.Keys)}");
                // Exactly one request per file: neither a repeated download nor a skipped one
                // passes.
                Assert.All(missing, f => Assert.Equal(1, first.cdn.RequestCount(f)));
            }

            // Disposed at the end of the try block, so the host is gone before the finally block
            // deletes its data folder.
            using var second = new PatchFlowBed(dataPath: dataPath).Start().RunToGame();
            Assert.Empty(second.user.asked);
            Assert.Contains("Game.FsmCreateDownloader --> Game.FsmDownloadOver", second.transitions);
            Assert.Contains("Not found any download files !", second.shell.Messages(LogType.Log));
            // This bed has its own CdnServerState, so its counts start at zero and the first
            // start's requests do not show up.
            Assert.All(missing, f => Assert.Equal(0, second.cdn.RequestCount(f)));
        }
        finally
        {
            PatchFlowBed.DeleteQuietly(dataPath);
        }
    }

    /// <summary>
    /// One row of the failure theory. Break runs as the bed's arrange step, before the flow starts;
    /// Repair runs after the failure and before the retry, and stays null where the fault is used
    /// up by the request it spoils. A null Cdn serves the same build the host has built in, and a
    /// null Platform leaves the platform name alone.
    /// </summary>
    public sealed record FailureCase(string Name, Type Message, string FailedState, string ReEntered, Action<PatchFlowBed> Break, Action<PatchFlowBed>? Repair = null, PatchContent? Cdn = null, string? Platform = null)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list each property, so that a case is
        /// reported by its name alone.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A count of 1 spends the fault on the first matching request, so the retry gets a proper
    /// answer without a Repair step.
    /// </summary>
    private static void HttpFault(PatchFlowBed bed, string path, HttpFault fault) => bed.http.Faults.Set(path, fault, count: 1);

    /// <summary>
    /// The failed and re-entered states are the same in each row, as the retry is a transition from
    /// a state to itself. The signature row passes the same flip as Break and Repair, since the
    /// second flip undoes the first. The manifest row serves the Changed build, whose manifest is
    /// not built in, so the flow has to request the file that answers 404. Reading this property
    /// therefore also builds that content.
    /// </summary>
    public static TheoryData<FailureCase> Failures => new()
    {
        new FailureCase("review check answers 500", typeof(UpdateEventDefine.CheckReviewFailed), "Game.FsmFetchConfig", "Game.FsmFetchConfig",
            b => HttpFault(b, "/api/getIosVersion", new HttpFault { Status = 500 }), Platform: "douyin"),
        new FailureCase("platform settings answer 503", typeof(UpdateEventDefine.RequestPlatformSettingsFailed), "Game.FsmPlatformSettings", "Game.FsmPlatformSettings",
            b => HttpFault(b, "/file/json", new HttpFault { Status = 503 })),
        new FailureCase("platform settings are not JSON", typeof(UpdateEventDefine.RequestPlatformSettingsFailed), "Game.FsmPlatformSettings", "Game.FsmPlatformSettings",
            b => HttpFault(b, "/file/json", new HttpFault { NonJsonBody = true })),
        new FailureCase("platform settings cut short", typeof(UpdateEventDefine.RequestPlatformSettingsFailed), "Game.FsmPlatformSettings", "Game.FsmPlatformSettings",
            b => HttpFault(b, "/file/json", new HttpFault { TruncateAfter = 5 })),
        new FailureCase("built-in manifest signature damaged", typeof(UpdateEventDefine.InitializeFailed), "Game.FsmInitialize", "Game.FsmInitialize",
            FlipSignatureBytes, FlipSignatureBytes),
        new FailureCase("version file answers 500", typeof(UpdateEventDefine.PackageVersionUpdateFailed), "Game.FsmUpdateVersion", "Game.FsmUpdateVersion",
            b => b.cdn.Arm("Game.version", new CdnFault { Status = 500, Times = 1 })),
        new FailureCase("new manifest answers 404", typeof(UpdateEventDefine.ManifestUpdateFailed), "Game.FsmUpdateManifest", "Game.FsmUpdateManifest",
            b => b.cdn.Arm(ManifestFileOf(PatchContent.Changed), new CdnFault { Status = 404, Times = 1 }), Cdn: PatchContent.Changed),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_waits_in_its_state_and_the_retry_re_enters_it(FailureCase failure)
    {
        using var bed = new PatchFlowBed(cdnContent: failure.Cdn, platformName: failure.Platform, arrange: failure.Break);
        // Holds back the automatic answers so that the flow stays at the failure. It must be set
        // before Start, or the first question could be answered at once.
        bed.user.answers = false;
        bed.Start();

        Assert.True(bed.RunUntil(() => bed.user.asked.Count > 0), $"{failure.Message.Name} never came");
        // Extra frames after the message, in which a repeated message or a state that moves on by
        // itself would show up in the next checks.
        bed.host.RunFrames(5);
        var (message, state) = Assert.Single(bed.user.asked);
        Assert.IsType(failure.Message, message);
        Assert.Equal(failure.FailedState, state);
        // The line above checks the state recorded with the question; this one checks that the
        // machine is still there after the extra frames.
        Assert.Equal(failure.FailedState, UpdateManager.Instance.Machine!.CurrentNode);
        if (message is UpdateEventDefine.InitializeFailed) Assert.False(UpdateManager.Instance.UseAssetSystem, "a failed initialisation turned the asset system on");

        // The repair has to come before the answer, because the answer sends the flow straight
        // back into the step that failed.
        failure.Repair?.Invoke(bed);
        // Switched on for the questions still to come, such as the download confirmation; the one
        // already held is answered by hand on the next line.
        bed.user.answers = true;
        bed.user.Answer(message);
        bed.RunToGame();

        Assert.Contains($"{failure.FailedState} --> {failure.ReEntered}", bed.transitions);
    }

    [Fact]
    public void A_download_retry_makes_a_new_downloader_that_asks_only_for_the_files_still_missing()
    {
        var missing = PatchContent.Demo.DownloadedFiles();
        // With a single file the test could not tell a retry of the missing file from a retry of
        // everything.
        Assert.True(missing.Count >= 2, "the demo content should download at least two files");
        string broken = missing[0];
        // Four requests for the file fail and the fifth succeeds. The 300 ms delay keeps the
        // broken file pending while the others finish, which the second question's count of 1
        // depends on.
        using var bed = new PatchFlowBed(arrange: b => b.cdn.Arm(broken, new CdnFault { Status = 500, Delay = TimeSpan.FromMilliseconds(300), Times = 4 }));
        bed.Start().RunToGame();

        var failed = Assert.Single(bed.user.Asked<UpdateEventDefine.WebFileDownloadFailed>());
        Assert.Equal(broken, failed.FileName);
        // The first question covers all missing files, the second only the broken one.
        Assert.Equal([missing.Count, 1], bed.user.Asked<UpdateEventDefine.FoundUpdateFiles>().Select(f => f.TotalCount));
        Assert.Contains("Game.FsmDownloadFiles --> Game.FsmCreateDownloader", bed.transitions);
        // Four failed answers plus the one that succeeded.
        Assert.Equal(5, bed.cdn.RequestCount(broken));
        Assert.All(missing.Skip(1), f => Assert.Equal(1, bed.cdn.RequestCount(f)));
    }

    [Fact]
    public void The_flow_goes_on_to_the_lua_preload_only_once_the_cache_clearing_has_removed_the_unused_files()
    {
        string? stale = null;
        // Stays null until the preload step is announced, then holds whether the unused file still
        // existed at that moment.
        bool? staleAtPreload = null;
        void OnStep(IEventMessage message)
        {
            // The ??= keeps the first observation, so a later step with the same text cannot
            // overwrite it.
            if (((UpdateEventDefine.UpdateStatesChange)message).Tips.StartsWith("正在解压资源", StringComparison.Ordinal)) staleAtPreload ??= File.Exists(stale);
        }
        // The file is placed from the arrange callback because the bed picks the data folder
        // itself, and it must be there before the flow looks at its cache.
        using var bed = new PatchFlowBed(arrange: b =>
        {
            stale = Path.Combine(b.dataPath, "cache", "Game", "bundles", "0000-unused.bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
            File.WriteAllBytes(stale, new byte[16]);
        });
        // Added after the bed's constructor has reset the process state and before Start, so that
        // no step is missed.
        GameEvent.AddListener<UpdateEventDefine.UpdateStatesChange>(OnStep);
        try
        {
            bed.Start().RunToGame();
        }
        finally
        {
            GameEvent.RemoveListener<UpdateEventDefine.UpdateStatesChange>(OnStep);
        }

        Assert.Contains("Game.FsmClearCache --> Game.FsmLoadLua", bed.transitions);
        // Comparing with false also fails on null, so a preload step that never came does not pass
        // as success.
        Assert.True(staleAtPreload == false, "the Lua preload began while a cached file no manifest uses was still there");
    }

    [Fact]
    public void A_game_scene_that_cannot_be_built_is_logged_with_its_cause_and_shown_in_the_failure_box()
    {
        using var bed = new PatchFlowBed(buildin: PatchContent.BrokenScene).Start();

        // Waits for the box and not for the game scene, which this content can never bring up.
        Assert.True(bed.RunUntil(() => FailureBox.LastShown is not null), "no failure box came");
        Assert.Equal(FsmPatchDone.SceneFailedText, FailureBox.Shown!.Text);
        Assert.True(FailureBox.Shown.IsShowing);
        // The log line must carry the cause, here the unknown component type, and not just the
        // scene's path.
        Assert.Contains(bed.shell.Messages(LogType.Error), e => e.StartsWith("The game scene Assets/Scenes/game.unity did not load: ", StringComparison.Ordinal) && e.Contains("Game.Missing"));
        Assert.False(bed.inGame);
    }

    [Fact]
    public void An_unwritable_data_folder_fails_the_initialisation_with_its_cause_and_the_retry_goes_on_once_it_can_be_written()
    {
        // A file where the data folder's parent should be: no one, root included, can write there.
        var blocker = Path.GetTempFileName();
        using var bed = new PatchFlowBed(dataPath: Path.Combine(blocker, "data"));
        bed.user.answers = false;
        bed.Start();

        Assert.True(bed.RunUntil(() => bed.user.asked.Count > 0), "no failure came");
        var (message, state) = Assert.Single(bed.user.asked);
        Assert.IsType<UpdateEventDefine.InitializeFailed>(message);
        Assert.Equal("Game.FsmInitialize", state);
        Assert.Contains(bed.shell.Messages(LogType.Warning), w => w.StartsWith("The data folder cannot be written: ", StringComparison.Ordinal));

        // With the blocking file gone, its path can become a folder, so the retry can create the
        // data folder below it.
        File.Delete(blocker);
        bed.user.answers = true;
        bed.user.Answer(message);
        bed.RunToGame();
    }

    [Fact]
    public void Web_play_mode_never_creates_a_downloader()
    {
        // Mode 3 skips the Main component: the bed calls the initialisers and UpdateManager.Run
        // itself.
        using var bed = new PatchFlowBed().Start(playMode: 3).RunToGame();

        Assert.Contains("Game.FsmUpdateManifest --> Game.FsmDownloadOver", bed.transitions);
        Assert.DoesNotContain(bed.transitions, t => t.Contains("FsmCreateDownloader") || t.Contains("FsmDownloadFiles"));
        Assert.Null(UpdateManager.Instance.Downloader);
        Assert.Empty(bed.user.asked);
    }

    [Fact]
    public void Two_platform_settings_retries_ask_with_different_uuids()
    {
        // Two failures and then a success make three requests, hence three logged addresses and
        // two warnings below.
        using var bed = new PatchFlowBed(arrange: b => b.http.Faults.Set("/file/json", new HttpFault { Status = 500 }, count: 2));
        bed.Start().RunToGame();

        var urls = bed.shell.Messages(LogType.Log).Where(m => m.StartsWith("platform url: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, urls.Count);
        Assert.Equal(3, urls.Distinct().Count());
        Assert.All(urls, u => Assert.Matches(@"a\.json\?uuid=[0-9A-Za-z]{8}$", u));
        Assert.Equal(2, bed.shell.Messages(LogType.Warning).Count(w => w.StartsWith("Get PlatformSettings Error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pack_of_no_scripts_leaves_the_cache_empty_and_the_game_still_starts()
    {
        using var bed = new PatchFlowBed(buildin: PatchContent.EmptyLua).Start().RunToGame();

        // An empty pack is valid: nothing is cached and, unlike a missing pack, no error is
        // logged.
        Assert.Empty(LuaCacheTools.caches);
        Assert.Empty(bed.shell.Messages(LogType.Error));
    }

    [Fact]
    public void A_package_without_a_lua_pack_logs_it_and_the_game_still_starts()
    {
        using var bed = new PatchFlowBed(buildin: PatchContent.NoLua).Start().RunToGame();

        Assert.Empty(LuaCacheTools.caches);
        Assert.Contains(bed.shell.Messages(LogType.Error), e => e.StartsWith("The Lua pack Assets/Res/Data/data.bytes did not load", StringComparison.Ordinal));
        Assert.Contains("Game.FsmLoadLua --> Game.FsmPatchDone", bed.transitions);
    }

    [Fact]
    public void A_damaged_lua_pack_is_logged_by_name_nothing_of_it_is_stored_and_the_game_still_starts()
    {
        using var bed = new PatchFlowBed(buildin: PatchContent.DamagedLua).Start().RunToGame();

        // The pack holds one script but claims three, so even the script that is present must not
        // reach the cache.
        Assert.Empty(LuaCacheTools.caches);
        Assert.Contains(bed.shell.Messages(LogType.Error), e => e.StartsWith("Lua pack Assets/Res/Data/data.bytes is damaged", StringComparison.Ordinal));
        Assert.Contains("Game.FsmLoadLua --> Game.FsmPatchDone", bed.transitions);
    }

    private static string ManifestFileOf(PatchContent content) =>
        Tarn.Assets.PackageManifest.FileNameOf("Game", content.result.Manifest.PackageVersion);

    /// <summary>Flips the last byte of every built-in signature: once damages them, twice repairs them.</summary>
    private static void FlipSignatureBytes(PatchFlowBed bed)
    {
        // Works on the bed's own copy of the built-in files, so the content shared between tests
        // stays intact.
        foreach (var signature in Directory.GetFiles(bed.buildinFolder, "*.sig"))
        {
            var bytes = File.ReadAllBytes(signature);
            // XOR with 0xFF inverts each bit and is its own inverse: 0x3A becomes 0xC5, and a
            // second call brings back 0x3A.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(signature, bytes);
        }
    }
}
