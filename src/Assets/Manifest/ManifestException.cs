namespace Tarn.Assets;

/// <summary>A manifest that cannot be used: unreadable, inconsistent, unsigned, replayed or naming an unsafe file.</summary>
public sealed class ManifestException : Exception
{
    public ManifestException(string message) : base(message)
    {
    }

    public ManifestException(string message, Exception inner) : base(message, inner)
    {
    }
}
