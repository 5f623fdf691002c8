using System.Runtime.InteropServices;
using Raylib_cs;

namespace Terralume.Desktop.Rendering;

/// <summary>
/// Copies a render texture's picture onto the window pixel for pixel, through the GL's framebuffer blit: where the GL
/// draws in software that is a plain copy of memory, not a window's worth of filtered texture reads.
/// </summary>
static partial class FramebufferCopy
{
    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    const int GlColourBufferBit = 0x4000;

    /// <summary>The colour of <paramref name="source"/> onto the window at its bottom-left corner; both the same size.</summary>
    public static void ToWindow(RenderTexture2D source)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        int w = source.Texture.Width, h = source.Texture.Height;
        Blit(0, 0, w, h, 0, 0, w, h, GlColourBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    // Raylib-cs binds rlBlitFramebuffer without its arguments, so it is bound here as raylib declares it.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
