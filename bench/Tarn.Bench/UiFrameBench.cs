using BenchmarkDotNet.Attributes;
using Tarn.UI;

namespace Tarn.Bench;

/// <summary>
/// One frame of UI drawing for a screen of 300 objects (graphs, texts and images in nested components) against a
/// plain loop that writes the same number of quads into a list.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private const int Objects = 300;
    private readonly UiDrawList _list = new();
    private readonly List<UiDrawCommand> _plain = new(512);
    private UiComponent _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        _screen = new UiComponent();
        _screen.SetSize(720, 1280);
        for (int row = 0; row < Objects / 3; row++)
        {
            var cell = new UiComponent();
            cell.SetXY(10, row * 12);
            cell.SetSize(700, 12);
            var panel = new UiGraph { color = 0x202020FF };
            panel.SetSize(700, 12);
            var label = new UiTextField { text = $"第{row}行 row", fontSize = 10, wordWrap = false };
            label.SetSize(300, 12);
            var badge = new UiGraph { color = 0xFF0000FF, cornerRadius = 3 };
            badge.SetXY(650, 0);
            badge.SetSize(40, 12);
            cell.AddChild(panel);
            cell.AddChild(label);
            cell.AddChild(badge);
            _screen.AddChild(cell);
        }
    }

    [Benchmark(Baseline = true)]
    public int PlainQuads()
    {
        _plain.Clear();
        for (int i = 0; i < Objects; i++)
            _plain.Add(new UiDrawCommand(UiDrawKind.Rect, new UiRect(10, i * 4, 700, 12), 0x202020FF));
        return _plain.Count;
    }

    [Benchmark]
    public int UiDrawList()
    {
        _list.Clear();
        _screen.DrawInto(_list);
        return _list.count;
    }
}
