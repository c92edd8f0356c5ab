namespace Archery.Engine;

/// <summary>
/// A picture made at run time (a downloaded profile picture): straight RGBA pixels, rows from the top.
/// An image shows it when its sprite key names it in <see cref="UiSystem.Pictures"/>.
/// </summary>
public sealed class UiPicture
{
    public UiPicture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("a picture needs width × height × 4 bytes");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}
