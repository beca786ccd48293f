namespace Tarn.ContentBuilder.Navigation;

/// <summary>Walkable ground that cannot be baked; the message names the file and the place.</summary>
public sealed class NavBakeException(string message) : ContentBuildException(message);
