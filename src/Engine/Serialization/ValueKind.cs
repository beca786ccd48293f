/*
 * Sorts field types by document form; fields classed Unsupported are left out.
 */
namespace Tarn.Engine;

internal enum ValueKind
{
    Unsupported,
    Boolean,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Array,
    List,
    Nested,
    EngineObject,
}
