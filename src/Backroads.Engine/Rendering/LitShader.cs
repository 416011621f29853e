using System.Numerics;
using Backroads.Engine.Core;
using RL = Raylib_cs;

namespace Backroads.Engine.Rendering;

/// <summary>One compiled variant of the lit shader and its uniform locations.</summary>
internal sealed unsafe class LitShader
{
    public RL.Shader Shader;
    public int SunDirection, SunColor, Ambient, ViewPos, FogColor, FogMode, FogParams, TexScale, Unlit;

    /// <summary>Compiles one variant; null when it fails, logged when given a log (a caller that retries gives none).</summary>
    public static LitShader? Load(bool instanced, Logger? log)
    {
        var shader = RL.Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(instanced), LitShaderSource.Fragment);
        // raylib hands back its default shader when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            log?.Error($"[Renderer] the {(instanced ? "instanced" : "plain")} lit shader failed to build");
            return null;
        }
        if (instanced)
        {
            // raylib's DrawMeshInstanced feeds the per-instance matrices to the attribute at the model-matrix slot.
            var loc = RL.Raylib.GetShaderLocationAttrib(shader, LitShaderSource.InstanceAttribute);
            if (loc < 0)
            {
                log?.Error("[Renderer] the instanced lit shader has no instance attribute");
                RL.Raylib.UnloadShader(shader);
                return null;
            }
            shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = loc;
        }
        var s = new LitShader { Shader = shader };
        s.SunDirection = RL.Raylib.GetShaderLocation(shader, "sunDirection");
        s.SunColor = RL.Raylib.GetShaderLocation(shader, "sunColor");
        s.Ambient = RL.Raylib.GetShaderLocation(shader, "ambientColor");
        s.ViewPos = RL.Raylib.GetShaderLocation(shader, "viewPos");
        s.FogColor = RL.Raylib.GetShaderLocation(shader, "fogColor");
        s.FogMode = RL.Raylib.GetShaderLocation(shader, "fogMode");
        s.FogParams = RL.Raylib.GetShaderLocation(shader, "fogParams");
        s.TexScale = RL.Raylib.GetShaderLocation(shader, "texScale");
        s.Unlit = RL.Raylib.GetShaderLocation(shader, "unlit");
        // A default of 1 keeps textures untiled if a material never sets it.
        s.Set(s.TexScale, Vector2.One);
        return s;
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Vec3);
    }

    public void Set(int loc, Vector2 v)
    {
        if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Vec2);
    }

    public void Set(int loc, int v)
    {
        if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Int);
    }

    public void Unload()
    {
        if (Shader.Id != 0) RL.Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
