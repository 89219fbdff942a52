using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Engine.Raylib.Host;

/// <summary>
/// The textures behind engine addresses (sprites, the global "_MatCap"): pixels made in code,
/// registered by address (here, or in the world's <see cref="ImageLibrary"/>) and uploaded on first use. An unknown address has no texture, with one log line.
/// "ui/panel" (a white rounded panel, nine-slice border 12) and "ui/disc" (a soft white disc) are built in.
/// </summary>
public sealed class TextureTable : IDisposable
{
    private readonly Dictionary<string, (int Width, int Height, Func<Rgba[]> Pixels)> m_sources = [];
    private readonly Dictionary<string, GpuTexture?> m_loaded = [];
    private Action<string> m_log = _ => { };
    private ImageLibrary? m_images;

    public TextureTable()
    {
        Register("ui/panel", 32, 32, () => GeneratedImages.RoundedPanel(32, 10, Rgba.White, Rgba.White));
        Register("ui/disc", 32, 32, () => GeneratedImages.SoftDisc(32));
    }

    /// <summary>Registers (or replaces, before its first use) the pixels of an address, row by row from the top left.</summary>
    public void Register(string address, int width, int height, Func<Rgba[]> pixels)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(pixels);
        m_sources[address] = (width, height, pixels);
    }

    internal void SetLog(Action<string> log) => m_log = log;

    /// <summary>The world's images, for addresses not registered here.</summary>
    internal void SetImages(ImageLibrary images) => m_images = images;

    /// <summary>The texture of an address; needs the open window.</summary>
    internal GpuTexture? Get(string address)
    {
        if (m_loaded.TryGetValue(address, out var texture))
            return texture;
        if (m_sources.TryGetValue(address, out var source))
            texture = GpuTexture.FromPixels(source.Width, source.Height, source.Pixels());
        else if (m_images is not null && m_images.TryGet(address, out var image))
            texture = GpuTexture.FromPixels(image.Width, image.Height, ToRgba(image.Pixels()));
        else
            m_log($"Textures: nothing is registered as {address}");
        m_loaded[address] = texture;
        return texture;
    }

    private static Rgba[] ToRgba(Colour[] pixels)
    {
        var rgba = new Rgba[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            rgba[i] = new Rgba(r, g, b, a);
        }
        return rgba;
    }

    public void Dispose()
    {
        foreach (var texture in m_loaded.Values)
            texture?.Dispose();
        m_loaded.Clear();
    }
}
