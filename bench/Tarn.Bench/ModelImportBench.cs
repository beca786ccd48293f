using BenchmarkDotNet.Attributes;
using SharpGLTF.Schema2;
using Tarn.ContentBuilder.Models;

namespace Tarn.Bench;

/// <summary>Importing robot.glb into its template and assets against SharpGLTF reading the same file alone.</summary>
[MemoryDiagnoser]
public class ModelImportBench
{
    private readonly string _file = RobotFrameBench.RobotFile;

    [Benchmark(Baseline = true)]
    public ModelRoot SharpGltfLoad() => ModelRoot.Load(_file);

    [Benchmark]
    public ImportedModel Import() => ModelImporter.Import(_file, "Assets/Res/Models/robot.prefab");
}
