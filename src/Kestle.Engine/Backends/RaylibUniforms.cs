/*
 * Passes one value by address to rlgl, which copies it before returning; the parameters live on
 * the stack, so nothing needs pinning. Values go to the program currently enabled, so EnableShader
 * must come first. OpenGL ignores a location of -1.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestle.Engine.Backends;

/// <summary>Uniform setters for the shader in use.</summary>
internal static class RaylibUniforms
{
    public static unsafe void Int(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

    public static unsafe void Float(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    public static unsafe void Vec2(int location, Vector2 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);

    public static unsafe void Vec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public static unsafe void Vec4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
}
