namespace Tarn.Scripting;

/// <summary>
/// Finds a module's source for <c>require</c>: the name exactly as the script wrote it comes in, the loader may
/// rewrite it (the chunk is then named after the new name), and the module's bytes or null come out.
/// </summary>
public delegate byte[]? CustomLoader(ref string filePath);
