namespace Tarn.ContentBuilder.Models;

/// <summary>A glTF file the importer cannot turn into a model; the message names the file and the fault.</summary>
public sealed class ModelImportException(string message, Exception? inner = null) : ContentBuildException(message, inner);
