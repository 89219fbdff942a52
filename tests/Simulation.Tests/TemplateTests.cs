/*
 * Checks how component templates become simulation state, and what their lookup methods return
 * when nothing matches. Tests that need a frame start a one-human race through RaceWorld, which
 * has already run one tick when the frame is read. From there they either inspect what the race
 * itself set up or add a bare entity through Create, so that only the template's own copying is
 * seen. The remaining checks work on templates in memory or on a separately loaded asset database.
 * Many expected numbers are raw fixed-point values, where 65536 is one unit.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;

namespace Zorvane.Simulation.Tests;

public class TemplateTests
{
    [Fact]
    public void Default_grid_lays_out_four_karts_a_row_over_18_units()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var offsets = frame.ResolveList(frame.GetSingleton<Gameplay>().StartOffsets).AsSpan().ToArray();
        // The list holds 16 offsets; the table below spells out the first two rows of four, and
        // slot 8 stands for the third.
        Assert.Equal(16, offsets.Length);
        (long X, int Z)[] expected = [(-589824, 0), (-252782, -1), (84260, -2), (421302, -3), (-421303, -3), (-84261, -4), (252781, -5), (589823, -6)];
        // Karts in a row are 337042 raw apart, the 1179648 raw width divided by 3.5 and cut to a
        // whole number. Odd rows shift right by half a step, 168521, so slot 4 is at -589824 +
        // 168521 = -421303. Z falls by 1 per kart within a row and by 3 per row: slot 5 is at -3 -
        // 1 = -4.
        for (var k = 0; k < expected.Length; k++)
        {
            Assert.Equal(expected[k].X, offsets[k].X.Raw);
            Assert.Equal(FixedPoint.FromInt(expected[k].Z), offsets[k].Z);
            Assert.Equal(FixedPoint.Zero, offsets[k].Y);
        }
        // Row 2 starts at 2 * -3 = -6, level with the last kart of row 1, and the half-step shift
        // is gone again.
        Assert.Equal(FixedPoint.FromInt(-6), offsets[8].Z);
        Assert.Equal(offsets[0].X, offsets[8].X);
    }

    [Fact]
    public void Racers_stand_on_their_seat_slot_of_the_race_entity()
    {
        var frame = RaceWorld.Race(RaceWorld.Config(bots: 3, maps: [RaceWorld.Hills])).Frame;
        var human = frame.RacerOf(0);
        var bot = frame.RacerOf(2);
        // Slot 0 lies 9 units left of x = 50, so the human respawns at x = 41, z = 100. Seat 2
        // uses slot 2, two units back, hence 98 below.
        Assert.Equal(new FixedVector3(FixedPoint.FromRaw(50 * 65536 - 589824), 0, 100), frame.Get<Player>(human).RespawnPosition);
        Assert.Equal(FixedPoint.FromInt(98), frame.Z(bot));
        Assert.Equal(frame.Get<FixedTransform3>(bot).Position.X, frame.Get<Player>(bot).RespawnPosition.X);
    }

    [Fact]
    public void A_kart_template_sets_only_the_ground_type_and_its_own_reference()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var kart = frame.Get<Kart>(Create(frame, new Kart_Prototype { GroundType = GroundType.Ice, HighSpeed = 30 }));
        Assert.Equal(GroundType.Ice, kart.GroundType);
        kart.GroundType = default;
        // With the ground type reset, the hash equals that of a blank kart, which shows that
        // HighSpeed 30 was not carried into the component.
        Assert.Equal(new Kart().ValueHash(), kart.ValueHash());

        var human = frame.RacerOf(0);
        // Tuning values such as the top speed are read from the template through the kart's
        // reference.
        var template = frame.FindTemplate<Kart_Prototype>(frame.Get<Kart>(human).Prototype);
        Assert.Equal(FixedPoint.FromInt(24), template!.HighSpeed);
        Assert.Equal(KartModifier.Default, frame.Get<Kart>(human).BaseModifier);
    }

    [Fact]
    public void Omitted_template_fields_keep_their_defaults()
    {
        var assets = RaceWorld.Load(("items/box.json", """{ "$type": "EntityTemplate", "Components": [ { "$type": "Item" }, { "$type": "Kart" }, { "$type": "Gameplay" } ] }"""));
        var template = assets.Find<EntityTemplate>("items/box")!;
        // Components keep their order in the JSON, so the indexes below follow that list.
        var item = (Item_Prototype)template.Components[0];
        Assert.True(item.Launchable);
        Assert.True(item.DestroyAfterActivation);
        Assert.Equal(GroundType.Special, ((Kart_Prototype)template.Components[1]).GroundType);
        var race = (Gameplay_Prototype)template.Components[2];
        // In units the raw defaults are a width of 18, a row distance of 3 and an offset of 1 per
        // kart, the values behind the grid test.
        Assert.Equal((4, 1179648L, 196608L, 65536L), (race.VehiclesByLine, race.LineWidth.Raw, race.LinesDistance.Raw, race.LinesOffset.Raw));
        Assert.Equal(4, new Suspension_Prototype().Wheels.Length);
    }

    [Fact]
    public void Arrays_become_frame_lists_and_empty_arrays_none()
    {
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var player = frame.Get<Player>(Create(frame, new Player_Prototype { Inventory = [new() { Id = "Shield", Number = 2 }] }));
        var inventory = frame.ResolveList(player.Inventory);
        Assert.Equal(1, inventory.Count);
        Assert.Equal("Shield", inventory[0].Id.ToString());
        var empty = frame.Get<Player>(Create(frame, new Player_Prototype()));
        Assert.True(empty.Inventory.IsNone);
        // A racer set up by the race has a list with room for the full inventory, unlike the bare
        // player above, whose list is none.
        Assert.True(frame.ResolveList(frame.Get<Player>(frame.RacerOf(0)).Inventory).Capacity >= Player.InventoryCapacity);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void A_suspension_without_four_wheels_is_reported_and_copies_what_fits(int wheels)
    {
        // Wheel i gets length i, so a slot's length tells which template wheel it came from.
        var prototype = new Suspension_Prototype { Wheels = [.. Enumerable.Range(1, wheels).Select(i => new Wheel_Prototype { Length = i })] };
        Assert.Single(prototype.Check());
        var frame = RaceWorld.Race(RaceWorld.Config()).Frame;
        var suspension = frame.Get<Suspension>(Create(frame, prototype));
        Assert.Equal(FixedPoint.FromInt(3), suspension.Wheels[2].Length);
        // With three wheels the fourth slot stays zero; with five it holds wheel 4 and the fifth
        // is dropped.
        Assert.Equal(wheels >= 4 ? FixedPoint.FromInt(4) : FixedPoint.Zero, suspension.Wheels[3].Length);
    }

    /// <summary>
    /// Two tags can name one surface, and a null, unknown or differently cased tag gives Road.
    /// </summary>
    [Theory]
    [InlineData("Grass", GroundType.Grass)]
    [InlineData("Slow", GroundType.Grass)]
    [InlineData("Ice", GroundType.Ice)]
    [InlineData("Slippy", GroundType.Ice)]
    [InlineData("grass", GroundType.Road)]
    [InlineData("Asphalt", GroundType.Road)]
    [InlineData(null, GroundType.Road)]
    public void Collider_tags_give_surfaces_case_sensitively(string? tag, GroundType expected) =>
        Assert.Equal(expected, Kart_Prototype.GetGroundType(tag));

    [Fact]
    public void Modifier_lookups_take_the_first_match_or_the_default()
    {
        var kart = new Kart_Prototype
        {
            EffectModifiers =
            [
                new() { Type = KartModifierType.Boost, Modifier = new() { SpeedModifier = 2 } },
                new() { Type = KartModifierType.Boost, Modifier = new() { SpeedModifier = 3 } },
            ],
            GroundModifiers = [new() { Type = GroundType.Grass, Modifier = new() { SpeedModifier = FixedPoint.Half } }],
        };
        Assert.Equal(FixedPoint.FromInt(2), kart.GetModifier(KartModifierType.Boost).SpeedModifier);
        Assert.Equal(KartModifier.Default, kart.GetModifier(KartModifierType.Slip));
        Assert.Equal(FixedPoint.Half, kart.GetGroundModifier(GroundType.Grass).SpeedModifier);
        Assert.Equal(KartModifier.Default, kart.GetGroundModifier(GroundType.Ice));

        var race = new Gameplay_Prototype { AiEntitiesByStrength = [new() { identifier = "slow" }, new() { identifier = "fast" }] };
        Assert.Equal("fast", race.AiEntitiesDescriptorForIdentifier("fast")!.identifier);
        // "Fast" differs in case and matches nothing, so the first entry is returned rather than
        // null.
        Assert.Equal("slow", race.AiEntitiesDescriptorForIdentifier("Fast")!.identifier);
    }

    /// <summary>An entity made from one component template (no transform, so no kart or racer initialisation runs).</summary>
    private static EntityHandle Create(SimulationFrame frame, ComponentTemplate component) =>
        frame.CreateEntity(new EntityTemplate { Components = [component] });
}
