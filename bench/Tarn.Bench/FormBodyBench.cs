using System.Text;
using BenchmarkDotNet.Attributes;
using Game;

namespace Tarn.Bench;

/// <summary>Percent-encoding a 1 KB form body (ASCII pairs with some Chinese text), against Uri.EscapeDataString plus UTF-8.</summary>
[MemoryDiagnoser]
public class FormBodyBench
{
    private string _body = "";

    [GlobalSetup]
    public void Setup()
    {
        var builder = new StringBuilder();
        for (int i = 0; builder.Length < 1024; i++) builder.Append($"key{i}=value {i}&name{i}=玩家{i}&");
        _body = builder.ToString(0, 1024);
    }

    [Benchmark(Baseline = true)]
    public byte[] EscapeDataString() => Encoding.UTF8.GetBytes(Uri.EscapeDataString(_body));

    [Benchmark]
    public byte[] FormBodyEncoding() => Game.FormBodyEncoding.Encode(_body);
}
