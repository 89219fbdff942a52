/*
 * Checks the item button of the race controls: arrow choice, stack badge, arrow display, and the
 * press, drag and release gesture. The constructor builds a full set of controls on the fixture's
 * canvas and makes the fixture's racer the local view, so a test can drive the button by pointer
 * calls and read the outcome from that racer. Most gesture tests first make the button
 * interactable, either directly or by an inventory update, because a press on a disabled button is
 * not taken. Released deflections are collected through a listener on the button's release event.
 */
using System.Numerics;
using Zorvane.Client.Race;
using Zorvane.Client.Race.Controls;
using Zorvane.Engine;
using Zorvane.SimEngine.Math;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Controls;

public sealed class ItemStickTests : ControlsFixture
{
    /// <summary>
    /// An arbitrary pointer id. Finger + 1 stands for a second finger where a test needs one.
    /// </summary>
    private const int Finger = 4;
    private readonly RaceControls m_controls;

    public ItemStickTests()
    {
        m_controls = RaceControls.Build(Canvas.Transform);
        LocalRacer.View = Racer;
    }

    private ItemStick Item => m_controls.Item;

    private static LaunchParameters Launch(int x, int y, ItemSpawnPoint spawn = ItemSpawnPoint.Default) =>
        new() { Direction = new FixedVector2(x, y), SpawnPoint = spawn };

    /// <summary>
    /// The default launch points along (0, 1), so passing Launch(0, 1) as the sole launch yields
    /// one equal to the default.
    /// </summary>
    private static Item_Prototype Prototype(params LaunchParameters[] launches) =>
        new() { DefaultLaunch = Launch(0, 1), Launches = launches };

    /// <summary>
    /// Each row holds a deflection, the arrow axes and the expected arrow. Axes count from 0 but
    /// results from 1, as 0 means the default launch. With a threshold of 0.5, (0.45, 0) is too
    /// short and gives 0. (-0.8, -0.7) has dot products 0.8 with -X and 0.7 with -Y, so the second
    /// axis wins. (0, 1) is exactly 90 degrees from both X axes and gives 0, and the tie at (0.7,
    /// 0.7) goes to the earlier axis.
    /// </summary>
    public static TheoryData<Vector2, Vector2[], int> Selections => new()
    {
        { new Vector2(0.45f, 0), [Vector2.UnitX, -Vector2.UnitX], 0 },
        { new Vector2(1, 0.2f), [Vector2.UnitX, -Vector2.UnitX], 1 },
        { new Vector2(-0.8f, -0.7f), [Vector2.UnitX, -Vector2.UnitX, -Vector2.UnitY], 2 },
        { new Vector2(-0.6f, -0.8f), [Vector2.UnitX, -Vector2.UnitX, -Vector2.UnitY], 3 },
        { new Vector2(0, 1), [Vector2.UnitX, -Vector2.UnitX], 0 },
        { new Vector2(0.7f, 0.7f), [Vector2.UnitX, Vector2.UnitY], 1 },
        { new Vector2(0, -1), [], 0 },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void A_deflection_beyond_the_threshold_chooses_the_nearest_arrow_under_90_degrees(Vector2 move, Vector2[] axes, int arrow) =>
        Assert.Equal(arrow, ItemStick.SelectArrow(move, axes, 0.5f));

    [Fact]
    public void The_badge_shows_stacks_and_stays_down_to_one()
    {
        // The badge depends on the numbers before: the first 1 leaves it hidden, 3 raises it, and
        // it then stays up through 2 and 1. Only 0 takes it down, after which a new 1 starts
        // hidden again.
        var shown = new List<bool>();
        foreach (var n in new[] { 1, 3, 2, 1, 0, 1 })
        {
            Item.SetNumber(n);
            shown.Add(Item.Number!.ActiveSelf);
        }
        Assert.Equal([false, true, true, true, false, false], shown);
        Assert.Equal("1", Item.NumberText!.Text);
    }

    [Fact]
    public void The_arrows_show_the_default_and_each_launch_and_one_launch_equal_to_the_default_shows_arrow_1_only()
    {
        Item.UpdateArrows(Prototype(Launch(0, -1), Launch(1, 0)));
        // Index 0 is the default arrow and launch n sits at index n, so two launches light the
        // first three of five.
        Assert.Equal([true, true, true, false, false], Item.Arrows.Select(a => a.Enabled));
        // The Euler angle comes back as 270 rather than -90, hence the 360 taken off before
        // comparing with the downward launch.
        Assert.Equal(-90f, SceneMath.ToEuler(Item.Arrows[1].Transform.Parent!.LocalRotation).Z - 360f, 1e-3f);

        Item.UpdateArrows(Prototype(Launch(0, 1)));
        Assert.Equal([false, true, false, false, false], Item.Arrows.Select(a => a.Enabled));

        Item.UpdateArrows(Prototype());
        Assert.All(Item.Arrows, a => Assert.False(a.Enabled));
    }

    [Fact]
    public void Holding_and_dragging_aims_through_the_racer_view_and_the_release_uses_the_item_toward_the_deflection()
    {
        var released = new List<Vector2>();
        Item.OnReleased.AddListener(released.Add, Canvas);
        var back = Launch(0, -1, ItemSpawnPoint.Back);
        Item.Interactable = true;
        Item.UpdateArrows(Prototype(back));

        Item.OnPointerDown(Finger, Vector2.Zero);
        // The deflection is about 1.04 times the range and only some 17 degrees off the back
        // launch, so that arrow is chosen. The listener receives the direction at length 1.
        Item.OnDrag(Finger, new Vector2(0.3f, -1) * Item.MovementRange);
        Item.OnPointerUp(Finger);

        Assert.Equal([true, false], Racer.Aiming);
        Assert.Equal([back], Racer.Launches);
        Assert.Equal(Vector2.Normalize(new Vector2(0.3f, -1)), Assert.Single(released), new Vector2Comparer(1e-4f));
        Assert.Equal(0, Item.SelectedArrow);
    }

    [Fact]
    public void A_tap_uses_the_default_launch_and_an_empty_inventory_disables_and_hides_the_button()
    {
        var released = new List<Vector2>();
        Item.OnReleased.AddListener(released.Add, Canvas);
        // The image starts disabled, so its later appearance is due to the inventory update.
        Assert.False(Item.Image!.Enabled);
        Item.UpdateItemControl([new InventoryItem { Number = 1, Id = "Boost" }]);
        Assert.True(Item.Interactable);
        Assert.True(Item.Image.Enabled);
        Item.OnPointerDown(Finger, Vector2.Zero);
        Item.OnPointerUp(Finger);
        Assert.Equal([Vector2.Zero], released);

        Item.UpdateItemControl([]);
        Assert.False(Item.Interactable);
        Assert.False(Item.Image.Enabled);
        Item.OnPointerDown(Finger, Vector2.Zero);
        Assert.False(Item.Pressed);
    }

    [Fact]
    public void An_item_lost_while_the_button_is_held_frees_the_button_without_using_anything()
    {
        var released = new List<Vector2>();
        Item.OnReleased.AddListener(released.Add, Canvas);
        Item.Interactable = true;
        Item.OnPointerDown(Finger, Vector2.Zero);
        Item.Interactable = false;
        // The release must still clear the held pointer although the button is disabled by now.
        // Otherwise the second finger below would not become the owner.
        Item.OnPointerUp(Finger);
        Item.Interactable = true;
        Item.OnPointerDown(Finger + 1, Vector2.Zero);

        Assert.Empty(released);
        Assert.Equal(Finger + 1, Item.PointerId);
    }

    [Fact]
    public void The_face_stays_round_pressed_and_released_and_a_release_after_the_item_vanished_restores_face_and_arrows()
    {
        Item.Interactable = true;
        Item.UpdateArrows(Prototype(Launch(0, -1)));
        var face = Item.Image!.Sprite;
        Assert.NotNull(face);

        Item.OnPointerDown(Finger, Vector2.Zero);
        Assert.Equal(RaceImages.PressedCircle, Item.Image.Sprite?.Texture);
        Item.OnDrag(Finger, new Vector2(0, -1) * Item.MovementRange);
        Assert.Equal(Item.ArrowOn, Item.Arrows[1].Sprite);
        // The inventory empties in mid-drag, with arrow 1 lit and the directions moved. The
        // release that follows has to undo both without an item to use.
        Item.UpdateItemControl([]);
        Item.OnPointerUp(Finger);

        Assert.Equal(face, Item.Image.Sprite);
        Assert.All(Item.Arrows, a => Assert.Equal(Item.ArrowOff, a.Sprite));
        Assert.Equal(0, Item.SelectedArrow);
        Assert.Equal(Vector2.Zero, Item.DirectionsRoot!.AnchoredPosition);
    }

    [Fact]
    public void The_stick_stops_listening_to_the_inventory_when_destroyed()
    {
        // The event is static and may have other listeners, so the test compares with the count
        // before instead of expecting zero.
        var before = PlayerController.OnLocalPlayerInventoryUpdate.ListenerCount;
        SceneObject.DestroyImmediate(m_controls.Root);
        Assert.Equal(before - 1, PlayerController.OnLocalPlayerInventoryUpdate.ListenerCount);
    }
}
