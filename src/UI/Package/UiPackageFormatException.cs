namespace Tarn.UI;

/// <summary>A package description that cannot be read: names the description and the element at fault.</summary>
public sealed class UiPackageFormatException : Exception
{
    public UiPackageFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
