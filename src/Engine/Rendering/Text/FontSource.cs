namespace Tarn.Engine;

/// <summary>A font file and the index of the face inside it (0 for a .ttf; any face of a .ttc collection).</summary>
public readonly record struct FontSource(string path, int index = 0);
