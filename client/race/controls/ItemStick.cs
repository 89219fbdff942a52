using System.Globalization;
using System.Numerics;
using Zorvane.Client.Match;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Race.Controls;

/// <summary>
/// The item button: shows the held item and its uses left, and, for items with launch directions, is dragged
/// to choose one (the arrows; the knob moves only vertically). It follows the local racer's inventory from
/// its creation to its destruction, and drives the local racer's aim preview.
/// </summary>
public sealed class ItemStick : VirtualStick
{
    private bool m_interactable = true;
    private int m_directionsNumber;
    private int m_previousArrowIndex;
    private Item_Prototype? m_currentItemPrototype;
    private int m_previousNumber;
    private Vector2 m_initialAnchoredPosition;

    public AnimationStateMachine? Animator { get; set; }
    public Sprite? ButtonSprite { get; set; }
    public Sprite? ButtonDownSprite { get; set; }

    /// <summary>The button face.</summary>
    public UiImage? Image { get; set; }

    /// <summary>Vertical shift of the arrows while pressed.</summary>
    public float PushOffset { get; set; } = -20f;

    public SceneObject? Bubble { get; set; }
    public UiImage? Icone { get; set; }

    /// <summary>The uses-left badge and its text.</summary>
    public SceneObject? Number { get; set; }
    public TextLabel? NumberText { get; set; }

    /// <summary>Parent of the arrows.</summary>
    public UiRect? DirectionsRoot { get; set; }

    /// <summary>Arrow 0 is the default direction, arrow i launch direction i − 1; each points along its parent's right axis.</summary>
    public UiImage[] Arrows { get; set; } = [];

    /// <summary>Deflection needed to choose an arrow.</summary>
    public float DirectionThreshold { get; set; } = 0.5f;

    public Sprite? ArrowOff { get; set; }
    public Sprite? ArrowOn { get; set; }

    /// <summary>Launch directions of the held item.</summary>
    public int DirectionsNumber => m_directionsNumber;

    /// <summary>The arrow chosen last.</summary>
    public int SelectedArrow => m_previousArrowIndex;

    /// <summary>An item is held. Without one the button is hidden, leaving the empty slot under it.</summary>
    public bool Interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            Image?.Enabled = value;
            foreach (var arrow in Arrows)
                arrow.Enabled = arrow.Enabled && value;
            Animator?.SetBool("On", value);
        }
    }

    protected override void OnCreate() => PlayerController.OnLocalPlayerInventoryUpdate.AddListener(UpdateItemControl, this);

    protected override void OnDestroy() => PlayerController.OnLocalPlayerInventoryUpdate.RemoveListener(UpdateItemControl);

    protected override void OnFirstEnable()
    {
        base.OnFirstEnable();
        Bubble?.SetActive(false);
        m_previousNumber = 0;
        m_initialAnchoredPosition = DirectionsRoot?.AnchoredPosition ?? Vector2.Zero;
    }

    /// <summary>Shows the first entry of the local racer's inventory; an empty one disables the button.</summary>
    public void UpdateItemControl(FrameListView<InventoryItem> inventory) => UpdateItemControl(inventory.AsSpan());

    public void UpdateItemControl(ReadOnlySpan<InventoryItem> inventory)
    {
        if (inventory.Length == 0)
        {
            Interactable = false;
            ChangeIcone(null);
            SetNumber(0);
            return;
        }
        Interactable = true;
        var first = inventory[0];
        var record = DataManager.Instance?.GetItemByName(first.Id.ToString());
        ChangeIcone(record is { Icone: { Length: > 0 } icon } ? new Sprite(icon, 128, 128) : null);
        SetNumber(first.Number);
        UpdateArrows(first.Asset);
    }

    public void ChangeIcone(Sprite? sprite)
    {
        if (Icone is not null)
        {
            Icone.Enabled = sprite is not null;
            Icone.Sprite = sprite;
        }
        Bubble?.SetActive(sprite is not null);
    }

    /// <summary>Shows the badge above one use, and down to one once it showed two or more.</summary>
    public void SetNumber(int number)
    {
        Number?.SetActive(number > 1 || (number > 0 && m_previousNumber >= 2));
        NumberText?.Text = number.ToString(CultureInfo.InvariantCulture);
        m_previousNumber = number;
    }

    /// <summary>The arrows of the item made from <paramref name="item"/> on the default runner's predicted frame.</summary>
    public void UpdateArrows(AssetId item)
    {
        Item_Prototype? prototype = null;
        if (SimRunner.Default is { } runner && runner.Session.PredictedFrame.Assets.TryGet<EntityTemplate>(item, out var template))
            prototype = template.Components.OfType<Item_Prototype>().FirstOrDefault();
        UpdateArrows(prototype);
    }

    public void UpdateArrows(Item_Prototype? prototype)
    {
        m_currentItemPrototype = prototype;
        foreach (var arrow in Arrows)
            arrow.Enabled = false;
        var launches = prototype?.Launches ?? [];
        if (launches.Length > 0 && prototype is not null)
        {
            ShowArrow(0, prototype.DefaultLaunch.Direction);
            for (var i = 0; i < launches.Length; i++)
            {
                ShowArrow(i + 1, launches[i].Direction);
                if (launches[i].Direction == prototype.DefaultLaunch.Direction && Arrows.Length > 0)
                    Arrows[0].Enabled = false;
            }
        }
        m_moveStickVisual = launches.Length > 0;
        m_directionsNumber = launches.Length;
    }

    private void ShowArrow(int index, SimEngine.Math.FixedVector2 direction)
    {
        if (index >= Arrows.Length)
            return;
        var arrow = Arrows[index];
        arrow.Enabled = true;
        arrow.Sprite = ArrowOff;
        var degrees = SceneMath.ToDegrees(MathF.Atan2(direction.Y.AsFloat, direction.X.AsFloat));
        (arrow.Transform.Parent ?? arrow.Transform).LocalRotation = SceneMath.Euler(0, 0, degrees);
    }

    public override void OnPointerDown(int pointerId, Vector2 localPoint)
    {
        if (!m_interactable)
            return;
        base.OnPointerDown(pointerId, localPoint);
        Image?.Sprite = ButtonDownSprite;
        if (Arrows.Length > 0)
            Arrows[0].Sprite = ArrowOn;
        LocalRacer.View?.DisplayAiming(true);
        DirectionsRoot?.AnchoredPosition = m_initialAnchoredPosition + (Vector2.UnitY * PushOffset);
    }

    public override void OnDrag(int pointerId, Vector2 localPoint)
    {
        if (!m_interactable)
            return;
        base.OnDrag(pointerId, localPoint);
        if (pointerId != m_pointerId || m_directionsNumber == 0)
            return;
        foreach (var arrow in Arrows)
            arrow.Sprite = ArrowOff;
        var axes = new Vector2[Math.Min(m_directionsNumber, Math.Max(0, Arrows.Length - 1))];
        for (var i = 0; i < axes.Length; i++)
        {
            var parent = Arrows[i + 1].Transform.Parent ?? Arrows[i + 1].Transform;
            var right = parent.Right;
            axes[i] = new Vector2(right.X, right.Y);
        }
        var k = SelectArrow(Move, axes, DirectionThreshold);
        if (k < Arrows.Length)
            Arrows[k].Sprite = ArrowOn;
        if (k != m_previousArrowIndex && m_currentItemPrototype is { } prototype)
        {
            var launch = k == 0 ? prototype.DefaultLaunch : prototype.Launches[k - 1];
            LocalRacer.View?.UpdateAimingLaunchParameters(launch);
        }
        m_previousArrowIndex = k;
        if (m_stick is not null)
            m_stick.AnchoredPosition = new Vector2(m_StartPos.X, m_stick.AnchoredPosition.Y);
    }

    /// <summary>
    /// The arrow a deflection chooses: 0 (the default) up to the threshold; beyond it the arrow 1..n whose axis
    /// makes the smallest angle with the deflection (ties keep the lower), or 0 when that angle is 90 degrees or more.
    /// </summary>
    public static int SelectArrow(Vector2 move, IReadOnlyList<Vector2> arrowAxes, float threshold)
    {
        ArgumentNullException.ThrowIfNull(arrowAxes);
        if (move.Length() <= threshold)
            return 0;
        var best = 0;
        var bestAngle = float.MaxValue;
        for (var i = 0; i < arrowAxes.Count; i++)
        {
            var angle = StickMath.Angle(arrowAxes[i], move);
            if (angle < bestAngle)
            {
                bestAngle = angle;
                best = i + 1;
            }
        }
        return bestAngle >= 90f ? 0 : best;
    }

    public override void OnPointerUp(int pointerId)
    {
        LocalRacer.View?.DisplayAiming(false);
        if (pointerId != m_pointerId || m_pointerId == InvalidPointerId)
            return;
        if (m_interactable)
            base.OnPointerUp(pointerId);
        else
            base.Reset(); // the item went while the button was held: free the button without using anything
        Image?.Sprite = ButtonSprite;
        foreach (var arrow in Arrows)
            arrow.Sprite = ArrowOff;
        m_previousArrowIndex = 0;
        DirectionsRoot?.AnchoredPosition = m_initialAnchoredPosition;
    }
}
