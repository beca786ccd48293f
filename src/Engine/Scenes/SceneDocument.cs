namespace Tarn.Engine;

/// <summary>
/// A scene asset: a checked document of root objects and the location it was loaded from. Its name is the file
/// name of the location without its extension ("Assets/Scenes/game.unity" is "game").
/// </summary>
public sealed class SceneDocument : Object
{
    private SceneDocument(ObjectDocument document, string location) : base(SceneName(location))
    {
        this.document = document;
        this.location = location;
    }

    public string location { get; }

    internal ObjectDocument document { get; }

    /// <summary>Reads a scene document; throws <see cref="DocumentException"/> naming the location on any fault.</summary>
    public static SceneDocument Parse(string json, string location) => new(DocumentReader.Read(json, location), location);

    /// <summary>A scene document of live root objects, as they are now.</summary>
    public static SceneDocument FromObjects(IEnumerable<GameObject> roots, string location) =>
        new(ObjectCapture.Capture(roots, location), location);

    public string ToJson() => DocumentWriter.Write(document);

    private static string SceneName(string location)
    {
        var fileName = location.Replace('\\', '/').Split('/')[^1];
        int dot = fileName.IndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }
}
