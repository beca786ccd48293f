namespace Tarn.ContentBuilder.Models;

/// <summary>What one imported model holds, as the "model" command prints it.</summary>
public sealed record ModelSummary(int Nodes, int Meshes, int SubMeshes, int Vertices, int Bones, int Materials, int Textures, IReadOnlyList<(string Name, float Length)> Clips);
