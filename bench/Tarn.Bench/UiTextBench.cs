using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// Text of 2,000 different Chinese characters at 24 px: the first time, when every glyph is rasterised into the
/// dynamic atlas, against the second time, when all of them are cached (the baseline).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 10, warmupCount: 1)]
public class UiTextBench
{
    private const int Size = 24;
    private readonly string _text = BuildText(2000);
    private FontSource _source;
    private Font _cached = null!;
    private Font _fresh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _source = FontLocator.Locate() ?? throw new InvalidOperationException("The text benchmark needs a CJK font on this machine.");
        _cached = Font.FromSource(_source);
        _cached.RequestCharactersInTexture(_text, Size);
    }

    [IterationSetup(Target = nameof(FirstTime))]
    public void NewFont() => _fresh = Font.FromSource(_source);

    [Benchmark(Baseline = true)]
    public float Cached() => _cached.MeasureText(_text, Size).X;

    [Benchmark]
    public float FirstTime() => _fresh.MeasureText(_text, Size).X;

    /// <summary>2,000 consecutive common ideographs from U+4E00, one line each 50 characters.</summary>
    private static string BuildText(int count)
    {
        var text = new StringBuilder(count + count / 50);
        for (int i = 0; i < count; i++)
        {
            text.Append((char)(0x4E00 + i));
            if (i % 50 == 49) text.Append('\n');
        }
        return text.ToString();
    }
}
