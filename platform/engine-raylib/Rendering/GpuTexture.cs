using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorvane.Engine.Raylib.Rendering;

/// <summary>A texture on the GPU, made from pixels or drawn into by a 3D pass. Needs the open window.</summary>
public sealed class GpuTexture : IDisposable
{
    internal Texture2D Texture { get; private set; }
    /// <summary>Set when a 3D pass draws into this texture; its rows are stored bottom first.</summary>
    internal RenderTexture2D? RenderTarget { get; private set; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    /// <summary>Levels of detail stored (1: no mipmaps).</summary>
    public int Mipmaps => Texture.Mipmaps;

    private GpuTexture(Texture2D texture) => Texture = texture;

    internal static GpuTexture ForRendering(int width, int height)
    {
        var target = RL.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return new GpuTexture(target.Texture) { RenderTarget = target };
    }

    /// <summary>Pixels row by row from the top left.</summary>
    public static GpuTexture FromPixels(int width, int height, Rgba[] pixels, bool smooth = true) => Load(width, height, pixels, smooth, false);

    /// <summary>A surface texture: repeated across a mesh, with mipmaps so that it stays calm in the distance.</summary>
    public static GpuTexture Surface(int width, int height, Rgba[] pixels) => Load(width, height, pixels, true, true);

    private static unsafe GpuTexture Load(int width, int height, Rgba[] pixels, bool smooth, bool surface)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} image");
        fixed (Rgba* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.LoadTextureFromImage(image);
            if (surface)
            {
                RL.GenTextureMipmaps(ref texture);
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                RL.SetTextureWrap(texture, TextureWrap.Repeat);
                return new GpuTexture(texture);
            }
            RL.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return new GpuTexture(texture);
        }
    }

    public void Dispose()
    {
        if (RenderTarget is { } target)
            RL.UnloadRenderTexture(target);
        else if (Texture.Id != 0)
            RL.UnloadTexture(Texture);
        RenderTarget = null;
        Texture = default;
    }
}
