using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Engine.Raylib.Host;

/// <summary>
/// The textures behind engine addresses (sprites, the global "_MatCap"): pixels made in code,
/// registered by address and uploaded on first use. An unknown address has no texture, with one log line.
/// "ui/panel" (a white rounded panel, nine-slice border 12) and "ui/disc" (a soft white disc) are built in.
/// An address registered neither here nor built in is looked up in the world's <see cref="RenderSettings.Textures"/>.
/// </summary>
public sealed class TextureTable : IDisposable
{
    private readonly Dictionary<string, (int Width, int Height, Func<Rgba[]> Pixels)> m_sources = [];
    private readonly Dictionary<string, GpuTexture?> m_loaded = [];
    private Action<string> m_log = _ => { };
    private Func<string, TextureImage?> m_worldImages = _ => null;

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

    internal void SetWorldImages(Func<string, TextureImage?> images) => m_worldImages = images;

    /// <summary>The texture of an address; needs the open window.</summary>
    internal GpuTexture? Get(string address)
    {
        if (m_loaded.TryGetValue(address, out var texture))
            return texture;
        if (m_sources.TryGetValue(address, out var source))
            texture = GpuTexture.FromPixels(source.Width, source.Height, source.Pixels());
        else if (m_worldImages(address) is { } image)
            texture = GpuTexture.FromPixels(image.Width, image.Height, Array.ConvertAll(image.Pixels(), c => c.ToRgba()));
        else
            m_log($"Textures: nothing is registered as {address}");
        m_loaded[address] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in m_loaded.Values)
            texture?.Dispose();
        m_loaded.Clear();
    }
}
