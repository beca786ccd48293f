namespace Tarn.ContentBuilder.Package;

/// <summary>What a package build tells the person who runs it: lines of what it did, and how far its long steps are.</summary>
public interface IBuildProgress
{
    /// <summary>A line saying what the build did or found.</summary>
    void Report(string line);

    /// <summary>A long step starts; it advances once per item, <paramref name="items"/> times in all.</summary>
    void Begin(string step, int items);

    void Advance();
}
