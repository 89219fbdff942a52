namespace Zorvane.Engine;

/// <summary>An image made in code: its size and a function that draws its pixels, row by row from the top left.</summary>
public sealed record GeneratedImage(int Width, int Height, Func<Colour[]> Pixels);

/// <summary>
/// Images made in code behind texture addresses (sprites, the global "_MatCap"): a scene registers them, the host
/// draws each on first use. Main thread only.
/// </summary>
public sealed class ImageLibrary
{
    private readonly Dictionary<string, GeneratedImage> m_images = [];

    public IReadOnlyCollection<string> Addresses => m_images.Keys;

    /// <summary>Registers (or replaces, before its first use) the image of an address.</summary>
    public void Register(string address, int width, int height, Func<Colour[]> pixels)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        m_images[address] = new GeneratedImage(width, height, pixels);
    }

    public bool Contains(string address) => m_images.ContainsKey(address);

    public bool TryGet(string address, out GeneratedImage image) => m_images.TryGetValue(address, out image!);
}
