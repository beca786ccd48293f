/*
 * Walks the text once, line by line, carrying the vertices read so far and the current area. Each
 * face is resolved at once into its own list of points, so a vertex must stand above the faces
 * that use it, and an area change affects only later faces. Malformed statements of the kinds it
 * reads throw a NavBakeException naming the line.
 */
using System.Globalization;
using System.Numerics;

namespace Tarn.ContentBuilder.Navigation;

/// <summary>
/// Reads a Wavefront OBJ mesh as walkable ground: "v" vertices and "f" faces (indices may carry texture and normal
/// parts and may count from the end); "usemtl areaN" puts the faces after it into area N. Coordinates are taken as
/// they are, y up, so the same file can be fed to other navigation tools. Other statements are ignored.
/// </summary>
public static class ObjMeshReader
{
    public static IReadOnlyList<GroundPolygon> Read(string text, string name)
    {
        var vertices = new List<Vector3>();
        var faces = new List<GroundPolygon>();
        int area = 0;
        int lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            // Counted before blank lines and comments are skipped, so messages give the line's
            // real place in the text.
            lineNumber++;
            // Splitting on any white space also removes the carriage return left by Windows line
            // ends.
            var parts = rawLine.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#')) continue;
            string where = $"{name}, line {lineNumber}";
            switch (parts[0])
            {
                case "v":
                    vertices.Add(ReadVertex(parts, where));
                    break;
                case "f":
                    faces.Add(new GroundPolygon(ReadFace(parts, vertices, where), area));
                    break;
                case "usemtl":
                    area = AreaOf(parts.Length > 1 ? parts[1] : string.Empty, where);
                    break;
            }
        }
        return faces;
    }

    private static Vector3 ReadVertex(string[] parts, string where)
    {
        if (parts.Length < 4 || !TryFloat(parts[1], out float x) || !TryFloat(parts[2], out float y) || !TryFloat(parts[3], out float z))
            throw new NavBakeException($"{where}: a vertex needs three numbers.");
        return new Vector3(x, y, z);
    }

    private static List<Vector3> ReadFace(string[] parts, List<Vector3> vertices, string where)
    {
        if (parts.Length < 4) throw new NavBakeException($"{where}: a face needs at least three vertices.");
        var points = new List<Vector3>(parts.Length - 1);
        for (int i = 1; i < parts.Length; i++)
        {
            var token = parts[i];
            int slash = token.IndexOf('/');
            // Only the position index matters: "7/2/5" becomes "7".
            if (slash >= 0) token = token[..slash];
            if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index) || index == 0)
                throw new NavBakeException($"{where}: '{parts[i]}' is not a vertex index.");
            // Positive indices count from 1, negative ones back from the newest vertex: with 8
            // vertices read, 3 gives slot 2 and -1 gives slot 7.
            int resolved = index > 0 ? index - 1 : vertices.Count + index;
            if (resolved < 0 || resolved >= vertices.Count)
                throw new NavBakeException($"{where}: vertex {index} does not exist (there are {vertices.Count} so far).");
            points.Add(vertices[resolved]);
        }
        return points;
    }

    private static int AreaOf(string material, string where)
    {
        if (!material.StartsWith("area", StringComparison.OrdinalIgnoreCase)) return 0;
        // NumberStyles.None refuses signs and spaces, so only the upper limit needs checking.
        // "area5" gives 5, while "area32" and "areaway" reach the throw; names without the prefix
        // have already become area 0.
        if (int.TryParse(material.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int area) && area <= 31) return area;
        throw new NavBakeException($"{where}: material '{material}' names no area from 0 to 31.");
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator whatever the machine's locale.
    /// </summary>
    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
