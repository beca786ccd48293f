namespace Tarn.ContentBuilder.Package;

/// <summary>Progress as lines only (or nothing): for the client's development build and the tests.</summary>
public sealed class BuildLines(Action<string> report) : IBuildProgress
{
    public static readonly BuildLines None = new(_ => { });

    public void Report(string line) => report(line);

    public void Begin(string step, int items)
    {
    }

    public void Advance()
    {
    }
}
