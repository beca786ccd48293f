using Spectre.Console;

namespace Tarn.ContentBuilder.Package;

/// <summary>A build's progress on the console: a bar per long step (Spectre.Console), its lines printed above the bars.</summary>
internal sealed class ConsoleBuildProgress(ProgressContext context) : IBuildProgress
{
    private ProgressTask? _step;

    public void Report(string line) => AnsiConsole.MarkupLineInterpolated($"[grey]>[/] {line}");

    public void Begin(string step, int items)
    {
        Finish();
        _step = context.AddTask(step, maxValue: Math.Max(1, items));
    }

    public void Advance() => _step?.Increment(1);

    /// <summary>Shows the last step as complete (a step may have had fewer items than it announced).</summary>
    public void Finish()
    {
        if (_step is null) return;
        _step.Value = _step.MaxValue;
        _step.StopTask();
    }
}
