using System.Numerics;

namespace Tarn.Engine;

/// <summary>Facts about the graphics device that shaders need.</summary>
public static class GL
{
    /// <summary>
    /// The projection as the device uses it. The desktop backend is OpenGL, whose clip space the camera
    /// matrices already use, so the matrix comes back unchanged whether or not it draws into a texture.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;
}
