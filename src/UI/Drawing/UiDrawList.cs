namespace Tarn.UI;

/// <summary>The draw commands of one frame of UI, back to front; reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new(512);

    public IReadOnlyList<UiDrawCommand> commands => _commands;

    public int count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Add(in UiDrawCommand command) => _commands.Add(command);

    public static uint ApplyAlpha(uint rgba, float alpha)
    {
        uint a = (uint)Math.Clamp((rgba & 0xFF) * alpha, 0f, 255f);
        return (rgba & 0xFFFFFF00) | a;
    }
}
