/*
 * Times the same strings drawn two ways in one window. Setup opens the window, loads a raylib font
 * from the engine font's file and adds a TextLines component, which draws through Graphics2D when
 * the host steps. RaylibDirect bypasses the host and brackets its own frame. Both paths repeat one
 * position formula, so change them together.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tarn.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarn.Bench;

/// <summary>
/// One window frame of 500 lines of mixed Chinese and Latin text: through the engine's 2D layer and dynamic glyph
/// atlas, against the same lines drawn with one raylib font built beforehand from the same font file.
/// </summary>
public class TextFrameBench
{
    private const int Lines = 500;
    private const float Size = 20;
    private readonly string[] _lines = Enumerable.Range(0, Lines).Select(i => $"第{i}行：Hello 世界，Tarn 客户端 {i * 7}").ToArray();
    private WindowBench? _bench;
    private Raylib_cs.Font _direct;

    [GlobalSetup]
    public unsafe void Setup()
    {
        // Comes first because LoadFontEx uploads its glyph atlas to the GPU and needs an open
        // window.
        _bench = new WindowBench();
        var font = Font.defaultFont;
        if (!font.hasFace) throw new InvalidOperationException("No CJK font on this machine.");
        // Runes keep a surrogate pair as one code point, and each distinct one is loaded once.
        var codepoints = string.Concat(_lines).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        fixed (int* points = codepoints)
        {
            var path = Marshal.StringToCoTaskMemUTF8(font.source!.Value.path);
            _direct = RL.LoadFontEx((sbyte*)path, (int)Size, points, codepoints.Length);
            Marshal.FreeCoTaskMem(path);
        }
        new GameObject("text").AddComponent<TextLines>().Lines = _lines;
        // Runs one frame untimed, so first-use work stays out of EngineFrame.
        _bench.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Freeing the font's texture needs the window still open.
        RL.UnloadFont(_direct);
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < _lines.Length; i++)
            RL.DrawTextEx(_direct, _lines[i], new Vector2(4 + i / 40 * 30, i % 40 * 20), Size, 0, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineFrame() => _bench!.Host.Step();

    public sealed class TextLines : Behaviour
    {
        public string[] Lines = Array.Empty<string>();

        protected override void LateUpdate()
        {
            for (int i = 0; i < Lines.Length; i++)
                Graphics2D.DrawText(Lines[i], new Vector2(4 + i / 40 * 30, i % 40 * 20), Size, Color.white);
        }
    }
}
