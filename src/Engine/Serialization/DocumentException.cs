namespace Tarn.Engine;

/// <summary>A template or scene document that cannot be read, written or built; the message names the document and the fault.</summary>
public sealed class DocumentException : Exception
{
    public DocumentException(string documentName, string problem, Exception? inner = null)
        : base($"Document '{documentName}': {problem}", inner)
    {
        this.documentName = documentName;
        this.problem = problem;
    }

    public string documentName { get; }

    public string problem { get; }
}
