namespace Tarn.Assets;

/// <summary>What a decryption call is told about the bundle it opens: its name and the path of its file.</summary>
public readonly record struct DecryptFileInfo(string BundleName, string FileLoadPath);
