using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// The root of a UI tree: a 1920 x 1080 rect in canvas units (y up), letterboxed into the window.
/// Canvases draw in <see cref="SortOrder"/> (then load and hierarchy order); inside a canvas, objects draw
/// depth first, so later siblings are on top.
/// </summary>
public sealed class UiCanvas : SceneBehaviour
{
    public int SortOrder { get; set; }

    protected override void OnCreate()
    {
        if (Rect is not { } rect)
            throw new InvalidOperationException($"{Name}: a canvas needs a UI object.");
        rect.Anchor = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight);
    }

    // The UI finds its canvases among the enabled ones instead of walking the scenes each frame.
    protected override void OnEnable() => World.Events.m_enabledCanvases.Add(this);

    protected override void OnDisable() => World.Events.m_enabledCanvases.Remove(this);

    /// <summary>Creates a root canvas object with a full-canvas rect.</summary>
    public static UiCanvas Create(string name, int sortOrder = 0) =>
        SceneObject.CreateUi(name).AddComponent<UiCanvas>(c => c.SortOrder = sortOrder);
}

/// <summary>Alpha, interaction and input blocking for a UI subtree; nested groups multiply.</summary>
public sealed class UiCanvasGroup : SceneBehaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing in the subtree is hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the walk: groups above this one do not apply to its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    public static float AlphaOf(SceneObject obj)
    {
        // The walk below without a closure: this runs for every graphic drawn.
        var a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.Object.Components)
            {
                if (c is UiCanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g.Alpha;
                    if (g.IgnoreParentGroups)
                        return a;
                }
            }
        }
        return a;
    }

    public static bool InteractableOf(SceneObject obj) => Walk(obj, static g => g.Interactable);
    public static bool BlocksRaycastsOf(SceneObject obj) => Walk(obj, static g => g.BlocksRaycasts);

    // Visits the groups that apply to an object, nearest first, while the visitor returns true.
    private static bool Walk(SceneObject obj, Func<UiCanvasGroup, bool> visit)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.Object.Components)
            {
                if (c is UiCanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!visit(g))
                        return false;
                    if (g.IgnoreParentGroups)
                        return true;
                }
            }
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer hits of its subtree to its rect (scroll viewports).</summary>
public sealed class UiRectMask : SceneBehaviour
{
}

/// <summary>
/// Something drawn in a canvas. The drawn colour is <see cref="Colour"/> times <see cref="TintColour"/>
/// (set by selectables), with the alpha also times <see cref="RendererAlpha"/> (cross-fades) and the canvas groups' alpha.
/// </summary>
public abstract class UiGraphic : SceneBehaviour
{
    private Tween? m_fade;

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Whether the pointer can hit this graphic (a transparent one still blocks what is below).</summary>
    public bool RaycastTarget { get; set; } = true;

    public Colour TintColour { get; set; } = Colour.White;
    public float RendererAlpha { get; set; } = 1f;

    /// <summary>The colour the renderer uses.</summary>
    public Colour RenderColour
    {
        get
        {
            var c = Colour * TintColour;
            return c.WithAlpha(c.A * RendererAlpha * UiCanvasGroup.AlphaOf(Object));
        }
    }

    public UiCanvas? Canvas => Object.GetComponentInParent<UiCanvas>();

    /// <summary>Fades <see cref="RendererAlpha"/> to <paramref name="alpha"/>; at once when the duration is 0.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool realtime = false)
    {
        m_fade?.Kill();
        m_fade = null;
        if (duration <= 0)
        {
            RendererAlpha = alpha;
            return;
        }
        m_fade = Tween.Float(RendererAlpha, alpha, duration, a => RendererAlpha = a).SetEase(Ease.Linear).SetOwner(this);
        m_fade.UseRealTime = realtime;
    }

    protected override void OnDestroy() => m_fade?.Kill();
}

/// <summary>A picture: an addressed texture and the part of it to use; a border in pixels for nine-slicing (left, bottom, right, top).</summary>
public sealed record Sprite(string Texture, float Width, float Height)
{
    public Rect Source { get; init; } = new(0, 0, Width, Height);
    public Vector4 Border { get; init; }
    public string Name { get; init; } = Texture;
}

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Filled = 2,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 2,
}

/// <summary>An image: a sprite (or a plain colour without one), drawn whole, nine-sliced, or filled.</summary>
public sealed class UiImage : UiGraphic
{
    private float m_fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown in place of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>For horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel of a sliced image's borders (a pill of any height keeps round ends).</summary>
    public float BorderScale { get; set; } = 1f;
}

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    UpperCase = 4,
    LowerCase = 8,
}

/// <summary>Where text sits in its rect; the first word is vertical.</summary>
public enum TextAlignment
{
    UpperLeft = 0, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A line (or lines) of text. Under a canvas it is drawn in its rect; on a 3D object it is drawn at the
/// object's world position, facing the camera. Case styles change only what is shown, with the invariant culture.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    private string m_text = "";

    public TextLabel() => RaycastTarget = false;

    /// <summary>The text; null is kept as "".</summary>
    public string Text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    /// <summary>The font's address; null for the default font.</summary>
    public string? Font { get; set; }

    public float FontSize { get; set; } = 36f;
    public FontStyle Style { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool WordWrap { get; set; }

    /// <summary>Outline for world-space labels; width 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Colour OutlineColour { get; set; } = Colour.Black;

    /// <summary>The text as drawn, after the case styles.</summary>
    public string DisplayText =>
        (Style & FontStyle.UpperCase) != 0 ? m_text.ToUpperInvariant()
        : (Style & FontStyle.LowerCase) != 0 ? m_text.ToLowerInvariant()
        : m_text;

    public Vector2 PreferredSize => World.TextMeasurer.Measure(DisplayText, Font, FontSize);
    public float PreferredWidth => PreferredSize.X;
    public float PreferredHeight => PreferredSize.Y;
}
