/*
 * Builds a complete glTF file as text, with its geometry embedded as a base64 data URI, so that a
 * test needs no second file. The binary part is written first, and the offsets, counts and bounds
 * in the JSON describe exactly that layout, so the two must be changed together.
 */
using System.Numerics;
using System.Text;

namespace Tarn.Tools.Tests;

/// <summary>
/// Small glTF files written on the spot: one triangle, seen from +z, at z = 1 with its normal towards +z (so the
/// model faces forward), with the JSON given extra top-level members or primitive members when a test needs them.
/// </summary>
internal static class GltfFixture
{
    /// <summary>
    /// Both extras are pasted in after an existing member, so a non-empty one has to begin with a
    /// comma. A file of the same name in the folder is overwritten, and the full path is returned.
    /// </summary>
    public static string Write(string folder, string name, string topLevelExtra = "", string primitiveExtra = "")
    {
        Directory.CreateDirectory(folder);
        var buffer = new MemoryStream();
        var w = new BinaryWriter(buffer);
        // Positions fill bytes 0 to 35. Seen from +z the corners run counter-clockwise, which is
        // the front side in glTF. The "min" and "max" of accessor 0 are the bounds of these three
        // points.
        foreach (var p in new[] { new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 1, 1) })
        {
            w.Write(p.X);
            w.Write(p.Y);
            w.Write(p.Z);
        }
        // One normal per vertex, (0, 0, 1), in bytes 36 to 71.
        for (int i = 0; i < 3; i++)
        {
            w.Write(0f);
            w.Write(0f);
            w.Write(1f);
        }
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)2);
        // Padding: the indices end at byte 78, and this rounds the buffer up to the declared 80.
        // The third buffer view is 6 bytes long and leaves it out.
        w.Write((ushort)0);
        var data = Convert.ToBase64String(buffer.ToArray());
        var json = $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0,
              "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "name": "Nose", "mesh": 0 } ],
              "meshes": [ { "name": "Nose", "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1 }, "indices": 2 {{primitiveExtra}} } ] } ],
              "buffers": [ { "byteLength": 80, "uri": "data:application/octet-stream;base64,{{data}}" } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 36, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 72, "byteLength": 6 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 1], "max": [1, 1, 1] },
                { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3" },
                { "bufferView": 2, "componentType": 5123, "count": 3, "type": "SCALAR" }
              ]
              {{topLevelExtra}}
            }
            """;
        var path = Path.Combine(folder, name);
        // Written without a byte order mark, which glTF does not allow in its JSON.
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return path;
    }
}
