using System.Runtime.InteropServices;
using Raylib_cs;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// The two GL calls raylib does not pass on: a depth texture's comparison mode, so that a
/// shadow lookup compares and filters in one step, and the renderer's name. The entry points
/// are the ones raylib loaded for its own context, else the system GL library's.
/// </summary>
internal static unsafe class GlNative
{
    private const int RendererName = 0x1F01;
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C;
    private const int CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int Linear = 0x2601;

    private static delegate* unmanaged[Cdecl]<int, int, int, void> texParameteri;

    /// <summary>What the GL context names its renderer ("llvmpipe (LLVM 15.0.6, 256 bits)", a card's name), or an empty text when it says nothing.</summary>
    public static string Renderer()
    {
        var getString = (delegate* unmanaged[Cdecl]<int, byte*>)Entry("glGetString");
        byte* name = getString(RendererName);
        return name == null ? string.Empty : Marshal.PtrToStringUTF8((nint)name) ?? string.Empty;
    }

    /// <summary>Whether the renderer draws with the processor rather than a graphics card (Mesa's llvmpipe or softpipe, SwiftShader and the like).</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Makes a depth texture answer shadow lookups: the depth asked for compared with the four nearest stored ones, the answers blended.</summary>
    public static void MakeShadowLookups(uint texture)
    {
        var set = TexParameteri();
        Rlgl.EnableTexture(texture);
        set(Texture2D, CompareMode, CompareRefToTexture);
        set(Texture2D, CompareFunc, LessOrEqual);
        set(Texture2D, MinFilter, Linear);
        set(Texture2D, MagFilter, Linear);
        Rlgl.DisableTexture();
    }

    private static delegate* unmanaged[Cdecl]<int, int, int, void> TexParameteri()
    {
        if (texParameteri == null)
        {
            texParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)Entry("glTexParameteri");
        }

        return texParameteri;
    }

    private static nint Entry(string name)
    {
        nint entry = 0;
        if (NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot))
        {
            entry = *(nint*)slot;
        }

        if (entry == 0)
        {
            string system = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (NativeLibrary.TryLoad(system, out var gl))
            {
                NativeLibrary.TryGetExport(gl, name, out entry);
            }
        }

        return entry != 0 ? entry : throw new InvalidOperationException($"the GL call {name} could not be found; the renderer needs it");
    }
}
