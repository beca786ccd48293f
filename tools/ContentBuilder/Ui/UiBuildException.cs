namespace Tarn.ContentBuilder.Ui;

/// <summary>A UI package that cannot be built: the message names the file and the element at fault.</summary>
public sealed class UiBuildException : ContentBuildException
{
    public UiBuildException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
