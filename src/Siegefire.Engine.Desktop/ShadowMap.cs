/*
 * Builds a square frame buffer whose one attachment is a depth texture, so drawing into Target
 * fills DepthTexture for the lit shader to sample; Dispose releases both GPU objects.
 */
using Raylib_cs;

namespace Siegefire.Engine.Desktop;

/// <summary>A depth-only render target seen from the sun, read by comparing, filtered shadow lookups.</summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        Size = size;
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        // No colour texture is attached, yet raylib's BeginTextureMode takes its viewport from
        // these two sizes.
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        // False asks for a texture, as a shader cannot sample a render buffer.
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id))
        {
            throw new InvalidOperationException("the GPU refused the shadow map's depth frame buffer");
        }

        Rlgl.DisableFramebuffer();
        GlNative.MakeShadowLookups(target.Depth.Id);
        Target = target;
    }

    public int Size { get; }

    /// <summary>
    /// A struct of ids: copies name the same GPU objects, so none may be used after Dispose.
    /// </summary>
    public RenderTexture2D Target { get; }

    public Texture2D DepthTexture => Target.Depth;

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Target.Id);
        Rlgl.UnloadTexture(Target.Depth.Id);
    }
}
