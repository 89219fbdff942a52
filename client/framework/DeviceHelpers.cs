using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>Fits a UI rect to the screen's safe area.</summary>
public sealed class SafeZone : SceneBehaviour
{
    private Rect m_safeRect;

    /// <summary>The rect that is fitted.</summary>
    public UiRect? UISafeArea { get; set; }

    protected override void OnCreate() => UpdateUISafeArea();

    /// <summary>Reads the safe area and anchors <see cref="UISafeArea"/> to it.</summary>
    public void UpdateUISafeArea()
    {
        UpdateSafeRect();
        if (UISafeArea is null)
            return;
        var (width, height) = ScreenSize();
        UISafeArea.AnchorMin = new Vector2(m_safeRect.X / width, m_safeRect.Y / height);
        UISafeArea.AnchorMax = new Vector2(m_safeRect.XMax / width, m_safeRect.YMax / height);
    }

    public void UpdateSafeRect() => m_safeRect = World.Screen.SafeArea;

    public Rect GetSafeRect() => m_safeRect;

    public Vector2 GetVerticalBounds()
    {
        var (_, height) = ScreenSize();
        return new Vector2(m_safeRect.Y / height, m_safeRect.YMax / height);
    }

    public Vector2 GetHorizontalBounds()
    {
        var (width, _) = ScreenSize();
        return new Vector2(m_safeRect.X / width, m_safeRect.XMax / width);
    }

    /// <summary>A banner scale for the screen density (dots per inch, rounded half to even).</summary>
    public float GetBannerScaling() => BannerScaling(World.Screen.Dpi);

    public static float BannerScaling(float dpi) => Math.Round(dpi, MidpointRounding.ToEven) switch
    {
        <= 120 => 0.75f,
        <= 160 => 1f,
        <= 240 => 1.5f,
        <= 360 => 2f,
        <= 480 => 3f,
        <= 640 => 4f,
        _ => 1f,
    };

    private (float Width, float Height) ScreenSize() => (World.Screen.Width, World.Screen.Height);
}

/// <summary>The device vibrator and the player's vibration switch (on until the options apply the preference).</summary>
public static class Vibration
{
    private static volatile bool s_enabled = true;

    public static bool Enabled
    {
        get => s_enabled;
        set => s_enabled = value;
    }

    /// <summary>Vibrates for <paramref name="milliseconds"/> when enabled; nothing where the device has no vibrator.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (!s_enabled || World.TryGetCurrent() is not { } world)
            return;
        world.Vibrator.Vibrate((int)Math.Clamp(milliseconds, 0, int.MaxValue));
    }
}
