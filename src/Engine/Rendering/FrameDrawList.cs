namespace Tarn.Engine;

/// <summary>Everything one frame draws: the camera passes in depth order, then the 2D layer.</summary>
public sealed class FrameDrawList
{
    private readonly Stack<CameraPass> _spare = new();
    private List<OverlayCommand> _overlay = new();

    public int frame { get; internal set; }

    public List<CameraPass> passes { get; } = new();

    public IReadOnlyList<OverlayCommand> overlay => _overlay;

    /// <summary>One line per pass: "camera -> target: draw, draw, ..." with each draw's object name.</summary>
    public string Describe()
    {
        var lines = passes.Select(p => $"{p.camera.name} -> {(p.target is null ? "window" : p.target.name)}: {string.Join(", ", p.draws.Select(d => d.renderer.name))}");
        return string.Join("\n", lines);
    }

    internal CameraPass RentPass()
    {
        var pass = _spare.Count > 0 ? _spare.Pop() : new CameraPass();
        pass.draws.Clear();
        return pass;
    }

    internal void Clear()
    {
        foreach (var pass in passes) _spare.Push(pass);
        passes.Clear();
    }

    internal void TakeOverlay() => _overlay = Graphics2D.TakeFrame(_overlay);
}
