/*
 * Compiles the shader program that instanced meshes are drawn with and feeds it the values shared
 * by a batch of draws. Load reads both sources, compiles them and rejects a program without the
 * per-instance inputs, so a non-null result has both attribute locations that InstancedMesh wires
 * its buffer to. For drawing, Begin enables the program and sets camera, light and fog, SetUnlit
 * may change one flag between draws, and End disables the program. The GL context must exist from
 * Load until Dispose.
 */
using System.Numerics;
using Cluckworks.Engine;
using Raylib_cs;
using EColor = Cluckworks.Engine.Color;

namespace Cluckworks.Desktop.Rendering;

/// <summary>The lit shader from content/Shaders (one directional light, hemispheric ambient, distance haze).</summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// Looked up once, since locations stay fixed in a linked program. A name the program lacks
    /// gives -1, and GL ignores a uniform set at -1.
    /// </summary>
    private readonly int _viewProj, _lightDir, _lightColor, _sky, _ground, _cameraPos, _fogColor, _fogRange, _unlit;

    private LitShader(Shader shader)
    {
        Shader = shader;
        _viewProj = Raylib.GetShaderLocation(shader, "matViewProj");
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _sky = Raylib.GetShaderLocation(shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(shader, "groundAmbient");
        _cameraPos = Raylib.GetShaderLocation(shader, "cameraPos");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        TransformLocation = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        ColorLocation = Raylib.GetShaderLocationAttrib(shader, "instanceColor");
    }

    public Shader Shader { get; }
    /// <summary>
    /// First of four consecutive locations, because a mat4 attribute takes one per column;
    /// InstancedMesh fills this one and the next three.
    /// </summary>
    public int TransformLocation { get; }
    public int ColorLocation { get; }

    /// <summary>Loads lit.vs / lit.fs from the content folder; null (and an error line) when they are missing or do not compile.</summary>
    public static LitShader? Load(string contentRoot, Log log)
    {
        string vsPath = Path.Combine(contentRoot, "Shaders", "lit.vs");
        string fsPath = Path.Combine(contentRoot, "Shaders", "lit.fs");
        string vs, fs;
        try
        {
            vs = File.ReadAllText(vsPath);
            fs = File.ReadAllText(fsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"lit shader missing: {e.Message}; the 3D scene is not drawn");
            return null;
        }
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib hands back its default shader when compiling fails, so testing for id 0 alone
        // would miss the failure.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error("lit shader failed to compile; the 3D scene is not drawn");
            return null;
        }
        var lit = new LitShader(shader);
        if (lit.TransformLocation < 0 || lit.ColorLocation < 0)
        {
            log.Error("lit shader has no instanceTransform/instanceColor inputs; the 3D scene is not drawn");
            Raylib.UnloadShader(shader);
            return null;
        }
        return lit;
    }

    public void Begin(in Matrix4x4 viewProj, in LightSettings light, Vector3 cameraPos, EColor fog, Vector2 fogRange)
    {
        // Must come first: SetUniformMatrix writes to whichever program is in use.
        Rlgl.EnableShader(Shader.Id);
        // Raylib's matrix layout is the transpose of System.Numerics'.
        Rlgl.SetUniformMatrix(_viewProj, Matrix4x4.Transpose(viewProj));
        var lc = light.Color;
        // Negative intensity counts as no light, and there is no upper limit: red 0.8 at intensity
        // 2 is sent as 1.6.
        float k = Math.Max(light.Intensity, 0f);
        Raylib.SetShaderValue(Shader, _lightDir, light.Direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, new Vector3(lc.R * k, lc.G * k, lc.B * k), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, Rgb(light.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, Rgb(light.GroundAmbient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, Rgb(fog), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        // Uniforms keep their values inside the program, so without this a flag left at 1 by an
        // earlier draw would carry over.
        SetUnlit(false);
    }

    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);

    public void End() => Rlgl.DisableShader();

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
