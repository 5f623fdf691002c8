using System.Numerics;
using Raylib_cs;

namespace Terralume.Desktop.Rendering;

/// <summary>The one directional light's uniforms of a lit shader: direction (GL axes), colour times intensity, ambient share.</summary>
readonly struct LightUniforms(Shader shader)
{
    readonly int _direction = Raylib.GetShaderLocation(shader, "lightDir");
    readonly int _colour = Raylib.GetShaderLocation(shader, "lightColour");
    readonly int _ambient = Raylib.GetShaderLocation(shader, "ambient");

    public void Set(Vector3 glDirection, Vector3 colour, float ambient)
    {
        Raylib.SetShaderValue(shader, _direction, glDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _colour, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Float);
    }
}
