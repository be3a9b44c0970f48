using Curbside.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Curbside.Platform.Raylib;

/// <summary>Gives the window the game's own icon (the window system copies the pixels).</summary>
internal static class WindowIcon
{
    private const int Size = 64;

    public static unsafe void Apply()
    {
        var pixels = GameIcon.Pixels(Size);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(image);
        }
    }
}
