using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>A compiled shader program and the uniform locations of the property names asked for so far.</summary>
internal sealed class GpuProgram
{
    private readonly Dictionary<int, int> _locations = new();

    public GpuProgram(Raylib_cs.Shader shader)
    {
        this.shader = shader;
    }

    public Raylib_cs.Shader shader { get; }

    /// <summary>The uniform location of a property, or -1 when the program does not use it.</summary>
    public int LocationOf(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out int location)) return location;
        location = RL.GetShaderLocation(shader, Tarn.Engine.Shader.PropertyName(propertyId));
        _locations[propertyId] = location;
        return location;
    }

    public void Unload()
    {
        if (shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(shader);
    }
}
