namespace Tarn.Testing;

/// <summary>A table of cases that needs a display, skipped as <see cref="DisplayFactAttribute"/> says.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = DisplayFactAttribute.SkipReason;
}
