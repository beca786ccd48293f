/*
 * Connects the command line to NavMeshBaker: the action bakes the source fully into bytes, then
 * writes them, so a failed bake leaves an earlier output file in place. It returns 0 on success
 * and 1, with the message on the error stream, for bake and file errors.
 */
using System.CommandLine;

namespace Tarn.ContentBuilder.Navigation;

/// <summary>"nav --source FILE [--out FILE]": bakes walkable ground (a ground description or an OBJ mesh) into navigation data.</summary>
public static class NavCommand
{
    public static Command Create()
    {
        var source = new Option<FileInfo>("--source") { Description = "A *.ground.json description or a Wavefront .obj mesh of walkable ground.", Required = true };
        var output = new Option<FileInfo?>("--out") { Description = "The navigation data file; by default NavMesh.asset beside the source." };
        var command = new Command("nav", "Bake walkable ground into navigation data (NavMesh.asset).") { source, output };
        command.SetAction(parse =>
        {
            var from = parse.GetValue(source)!.FullName;
            var to = parse.GetValue(output)?.FullName ?? Path.Combine(Path.GetDirectoryName(from)!, NavMeshBaker.AssetFileName);
            try
            {
                var bytes = NavMeshBaker.BakeFile(from);
                ContentFiles.WriteAtomically(to, bytes);
                // The count is decoded from the baked bytes, not taken from the source, because by
                // then concave polygons are cut up and flat OBJ faces dropped.
                Console.WriteLine($"{Path.GetFileName(to)} written: {Tarn.Engine.NavMeshDataCodec.Decode(bytes).polygonCount} polygons.");
                return 0;
            }
            catch (Exception e) when (e is NavBakeException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
