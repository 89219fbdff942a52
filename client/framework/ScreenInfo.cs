using Zorvane.Engine;

namespace Quillfen.Utils;

/// <summary>Resolution and aspect-ratio questions about the screen of the calling thread's world.</summary>
public static class ScreenInfo
{
    private static Zorvane.Engine.ScreenInfo Screen => World.Current.Screen;

    public static (int Width, int Height) Resolution => (Screen.Width, Screen.Height);

    /// <summary>The safe area's size, each side rounded half to even.</summary>
    public static (int Width, int Height) SafeResolution
    {
        get
        {
            var safe = Screen.SafeArea;
            return ((int)Math.Round(safe.Width, MidpointRounding.ToEven), (int)Math.Round(safe.Height, MidpointRounding.ToEven));
        }
    }

    public static float AspectRatio => Screen.Width / (float)Screen.Height;

    public static float SafeAspectRatio
    {
        get
        {
            var (width, height) = SafeResolution;
            return width / (float)height;
        }
    }

    public static Rect SafeRect => Screen.SafeArea;
}
