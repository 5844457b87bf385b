using System.Numerics;
using Raylib_cs;
using EngineColor = Siegefire.Engine.Rendering.Color;
using EngineMaterial = Siegefire.Engine.Rendering.Material;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// One variant of the lit program (plain, or with normal and gloss maps), with its raylib
/// material and the places of its settings. The sun, the ambient light and the shadow map
/// are set once a frame; each draw sets the material's own colour, textures and flags.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly Shader shader;
    private Raylib_cs.Material material;
    private readonly bool mapped;
    private readonly int lightDirLoc;
    private readonly int lightColorLoc;
    private readonly int ambientLoc;
    private readonly int lightVpLoc;
    private readonly int shadowStrengthLoc;
    private readonly int shadowsOnLoc;
    private readonly int unlitLoc;
    private readonly int viewPosLoc;

    public LitProgram(bool mapped)
    {
        this.mapped = mapped;
        shader = LoadInstanced(Shaders.LitVertex(mapped), Shaders.LitFragment(mapped), mapped ? "mapped lit" : "lit");
        shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(shader, "shadowMap");
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(shader, "keptShadowMap");
        if (mapped)
        {
            shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "surfaceMaps");
        }

        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        lightVpLoc = Raylib.GetShaderLocation(shader, "lightVP");
        shadowStrengthLoc = Raylib.GetShaderLocation(shader, "shadowStrength");
        shadowsOnLoc = Raylib.GetShaderLocation(shader, "shadowsOn");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Compiles a program that draws instanced, its model matrix read per instance.</summary>
    public static Shader LoadInstanced(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"the {name} shader did not compile on this GPU");
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    /// <summary>The frame's light, in raylib's frame: sun direction and colour, ambient, shadows (two depth maps made for shadow lookups, the darker answer wins) and the eye.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, float shadowStrength, bool shadows, Matrix4x4 lightViewProjection, Texture2D shadowDepth, Texture2D keptShadowDepth, Vector3 eye)
    {
        int on = shadows ? 1 : 0;
        Raylib.SetShaderValue(shader, lightDirLoc, &lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColorLoc, &lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, shadowStrengthLoc, &shadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, shadowsOnLoc, &on, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(shader, lightVpLoc, lightViewProjection);
        if (mapped)
        {
            Raylib.SetShaderValue(shader, viewPosLoc, &eye, ShaderUniformDataType.Vec3);
        }

        material.Maps[(int)MaterialMapIndex.Occlusion].Texture = shadowDepth;
        material.Maps[(int)MaterialMapIndex.Emission].Texture = keptShadowDepth;
    }

    /// <summary>Instances of a mesh in a material's colour and textures.</summary>
    public void Draw(Raylib_cs.Mesh mesh, EngineMaterial look, GpuResources gpu, Matrix4x4[] matrices, int count)
    {
        if (mapped)
        {
            material.Maps[(int)MaterialMapIndex.Normal].Texture = gpu.SurfaceMapsFor(look.NormalMap, look.GlossMap);
        }

        DrawInstances(mesh, gpu.TextureFor(look.MainTexture), look.Color, look.Unlit, matrices, count);
    }

    /// <summary>Instances of a mesh in one flat colour, without light or shadow.</summary>
    public void DrawFlat(Raylib_cs.Mesh mesh, EngineColor color, GpuResources gpu, Matrix4x4[] matrices, int count) =>
        DrawInstances(mesh, gpu.White, color, unlit: true, matrices, count);

    public void Dispose() => Raylib.UnloadShader(shader);

    private void DrawInstances(Raylib_cs.Mesh mesh, Texture2D albedo, EngineColor color, bool unlit, Matrix4x4[] matrices, int count)
    {
        float flag = unlit ? 1f : 0f;
        Raylib.SetShaderValue(shader, unlitLoc, &flag, ShaderUniformDataType.Float);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Conversions.ToRaylib(color);
        Raylib.DrawMeshInstanced(mesh, material, matrices, count);
    }
}
