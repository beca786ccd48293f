/*
 * Runs a looping tile strip on a headless host and checks its positions after whole frames. The
 * constructor builds the tiles from a template and wires the component by hand, so the first Step
 * already works on the state set there. Each test then steps the host and reads the positions
 * through Zs.
 */
using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Map;

/// <summary>Looping tiles: three tiles of length 10 at local z 0, 10 and 20 under a loop, one second a frame.</summary>
public sealed class CircleMapTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 1d);
    private readonly CircleMap _loop;
    private readonly GameObject[] _tiles;

    public CircleMapTests()
    {
        var template = ObjectTemplate.Parse("""
            {"objects": [ {"name": "Water", "components": [ {"type": "Tarn.Engine.AudioSource", "fields": {"playOnAwake": false}} ], "children": [
              {"name": "T20", "position": [0, 0, 20], "size": [30, 10]},
              {"name": "T0", "position": [0, 0, 0], "size": [30, 10]},
              {"name": "T10", "position": [0, 0, 10], "size": [30, 10]} ]} ]}
            """, "Water");
        var root = Tarn.Engine.Object.Instantiate(template);
        _tiles = [root.transform.Find("T20")!.gameObject, root.transform.Find("T0")!.gameObject, root.transform.Find("T10")!.gameObject];
        _loop = root.AddComponent<CircleMap>();
        // The component gets its own copy of the array, so reordering m_Warters leaves _tiles, and
        // with it the order of Zs, at T20, T0, T10.
        _loop.m_Warters = _tiles.ToArray();
        // At one second a frame this is 5 units a step: T20 goes from 20 to 25 and, less the loop
        // length of 30, lands at -5.
        _loop.m_Speed = 5;
    }

    public void Dispose() => _host.Dispose();

    private float[] Zs() => _tiles.Select(t => t.transform.localPosition.Z).ToArray();

    [Fact]
    public void The_far_tile_wraps_one_length_behind_the_nearest_and_becomes_the_nearest()
    {
        _host.host.Step();

        Assert.Equal([-5f, 5f, 15f], Zs());
        Assert.Equal(["T20", "T0", "T10"], _loop.m_Warters.Select(t => t.name));
        Assert.Same(_loop.GetComponent<AudioSource>(), _loop.m_Audio);
    }

    [Fact]
    public void The_loop_stays_gapless_frame_after_frame()
    {
        for (int frame = 0; frame < 25; frame++)
        {
            _host.host.Step();
            var sorted = Zs().Order().ToArray();
            // Exact comparison works because the positions stay multiples of 5, which floats hold
            // without rounding.
            Assert.True(sorted[1] - sorted[0] == 10 && sorted[2] - sorted[1] == 10, $"frame {frame}: tiles at {string.Join(", ", sorted)}");
            // A tile that reaches exactly 20 must already have wrapped, as T10 does in the second
            // frame.
            Assert.True(sorted[2] < 20, $"frame {frame}: a tile stands at the far end");
        }
    }

    [Fact]
    public void A_stopped_loop_and_its_camera_scale_leave_the_tiles_where_they_are()
    {
        _loop.m_bStop = true;
        _loop.SetCameraScalePosZ(3);

        _host.host.RunFrames(3);

        Assert.Equal([20f, 0f, 10f], Zs());
    }
}
