using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleforge.Platform.Diagnostics;

namespace Tumbleforge.Platform.Desktop;

/// <summary>
/// Writes the frame being drawn to an image file, as the player sees it. The multisampled window
/// buffer is first resolved into a plain one: reading it directly (LoadImageFromScreen) returns a
/// single sample per pixel on Mesa, so the picture loses its anti-aliasing.
/// </summary>
internal static partial class ScreenCapture
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Call inside the frame, before EndDrawing. Returns whether the file was written.</summary>
    public static bool Write(string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot '{path}' could not be written: {exception.Message}");
            return false;
        }

        // Labels sit in raylib's 2D batch until flushed; the copy must include them.
        Rlgl.DrawRenderBatchActive();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        var target = Raylib.LoadRenderTexture(width, height);
        Image image;
        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);

            // Raylib-cs 7.0.2 binds rlBlitFramebuffer without its parameters, so it is declared here.
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
            Rlgl.BindFramebuffer(Framebuffer, 0);
            image = Raylib.LoadImageFromTexture(target.Texture);
        }
        finally
        {
            Rlgl.BindFramebuffer(Framebuffer, 0);
            Raylib.UnloadRenderTexture(target);
        }

        try
        {
            // GL rows run bottom-up; and blending leaves partial alpha where see-through tags were drawn.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Screenshot '{path}' could not be written (raylib writes .png, .bmp, .tga, .jpg).");
                return false;
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
