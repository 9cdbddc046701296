using Raylib_cs;
using Trigon.Platform;

namespace Trigon.Desktop;

/// <summary>
/// The window's icon (title bar, task switcher, taskbar): the game's icon drawn at a few sizes on
/// a worker while the window opens, handed to the window once it is open.
/// </summary>
internal sealed class WindowIcon
{
    private static readonly int[] Sizes = [16, 32, 48, 64, 128];

    private readonly Task<byte[]> pixels;

    private WindowIcon(VectorArt art) => pixels = Task.Run(() =>
    {
        var all = new byte[Sizes.Sum(s => s * s * 4)];
        var at = 0;
        foreach (var size in Sizes)
        {
            var one = IconExport.Pixels(art, size);
            one.CopyTo(all, at);
            at += one.Length;
        }
        return all;
    });

    /// <summary>Starts drawing the icon; null when the catalog has no icon art (the window then keeps the system's).</summary>
    public static WindowIcon? Begin(ArtCatalog art) => art.Get(IconExport.ArtName) is { } ship ? new WindowIcon(ship) : null;

    /// <summary>Gives the icon to the open window (the window copies the pixels).</summary>
    public unsafe void Show()
    {
        var all = pixels.GetAwaiter().GetResult();
        var images = stackalloc Image[Sizes.Length];
        fixed (byte* data = all)
        {
            var at = 0;
            for (var i = 0; i < Sizes.Length; i++)
            {
                images[i] = new Image { Data = data + at, Width = Sizes[i], Height = Sizes[i], Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                at += Sizes[i] * Sizes[i] * 4;
            }
            Raylib.SetWindowIcons(images, Sizes.Length);
        }
    }
}
