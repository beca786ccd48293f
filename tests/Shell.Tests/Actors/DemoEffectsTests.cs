/*
 * Runs the demo's effects.lua against the real content folder and follows its effects from start
 * to cleanup. The constructor loads the module into the Lua global effects, and the test calls it
 * from there while the fixture steps the host. Loading takes a varying number of frames, so the
 * test waits on conditions and not on a fixed frame count.
 */
using Game;
using Tarn.Engine;
using Tarn.Scripting;
using Tarn.Shell.Tests.Resources;

namespace Tarn.Shell.Tests.Actors;

/// <summary>The demo content's effect templates, loaded and played by the demo's own Lua module through ResMgr.</summary>
public sealed class DemoEffectsTests : IDisposable
{
    private static readonly string s_content = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "content");
    private readonly PackageFixture _fx = new(contentDirectory: s_content);
    private readonly LuaEnv _lua = new();

    public DemoEffectsTests()
    {
        var module = File.ReadAllText(Path.Combine(s_content, "Assets", "Lua", "game", "effects.lua"));
        // Wrapping the source in a function that is called at once stores the module's return
        // value in effects. The line break before end keeps a comment on the module's last line
        // from swallowing it.
        _lua.DoString($"effects = (function() {module}\nend)()", "game/effects");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void The_effects_module_starts_the_ambience_and_the_coin_and_a_hit_sparks_clicks_and_cleans_up_after_itself()
    {
        _lua.DoString("effects.start() effects.hit(1, 2, 3)");
        // The click and the spark load apart; on a loaded machine the short click may have ended by the spark's arrival.
        bool clickPlayed = false;
        bool SparkArrivedAndClickPlayed()
        {
            // The result is latched with |=, so a click that played and vanished in an earlier
            // frame still counts; a missing object or audio source counts as not playing.
            clickPlayed |= GameObject.Find("Click")?.GetComponent<AudioSource>()?.isPlaying == true;
            // The spark is not latched: it must exist at the moment the wait ends, because the
            // lines after it inspect the live object.
            return clickPlayed && GameObject.Find("HitSpark") is not null;
        }
        Assert.True(_fx.RunUntil(SparkArrivedAndClickPlayed, 60), "the spark never arrived or the click never played: " + string.Join("\n", _fx.shell.logs.Select(l => l.Message)));
        var spark = GameObject.Find("HitSpark")!;
        // One more frame lets the new spark's particle systems and animator run before their state
        // is checked.
        _fx.host.Step();

        var ambience = Find("Ambience").GetComponent<AudioSource>()!;
        Assert.True(ambience.isPlaying && ambience.loop && ambience.clip!.format == AudioFormat.OggVorbis, "the ambience is not looping its Ogg clip");
        Assert.True(Find("Coin").GetComponent<UGUISpriteAnimation>()!.IsPlaying, "the coin is not turning");
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), spark.transform.position);
        Assert.All(spark.GetComponentsInChildren<ParticleSystem>(), s => Assert.True(s.particleCount > 0, $"{s.name} emitted nothing"));
        Assert.True(spark.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0) is { length: > 0f } flash && flash.IsName("flash"), "the spark's animator plays no flash");

        // The spark and the click must end by themselves, while the looping ambience plays on
        // until effects.stop.
        Assert.True(_fx.RunUntil(() => !spark.IsAlive() && GameObject.Find("Click") is null, 5), "the spark or the click outlived its effect");
        Assert.True(ambience.isPlaying);
        Assert.Empty(_fx.shell.Messages(LogType.Error));

        _lua.DoString("effects.stop()");
        _fx.host.Step();
        Assert.False(ambience.IsAlive());
    }

    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object {name}");
}
