using System.Numerics;
using Raylib_cs;

namespace Airtime.Desktop.Rendering;

/// <summary>A depth-only framebuffer the sun's view is drawn into; the lit pass samples its depth texture.</summary>
/// <remarks>A render texture's own depth buffer cannot be sampled, so the framebuffer is put together by hand.</remarks>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();

        DepthTexture = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 };
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = DepthTexture,
        };
    }

    public int Size { get; }

    public bool Valid { get; }

    public RenderTexture2D Target { get; }

    public Texture2D DepthTexture { get; }

    /// <summary>World to the sun's clip space, in System.Numerics order (row vectors).</summary>
    public Matrix4x4 LightViewProjection { get; set; } = Matrix4x4.Identity;

    public void Dispose()
    {
        // Unloading the framebuffer also frees its attached depth texture.
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}
