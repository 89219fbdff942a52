/*
 * Turns engine colours into the renderer's Rgba, taking the four channels from ToBytes unchanged.
 */
using Zorvane.Engine.Raylib.Rendering;

namespace Zorvane.Engine.Raylib.Host;

internal static class EngineColours
{
    public static Rgba ToRgba(this Colour colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        return new Rgba(r, g, b, a);
    }
}
