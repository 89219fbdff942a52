/*
 * Loads a small track whose one item box covers the starting grid, so that a human kart and a bot
 * enter it in the same tick, and checks that both end up with an item while the box counts as
 * taken once. Run builds a fresh race for a given sync-test depth, steps it 30 times and returns
 * two counts and the frame checksum. The test compares the results for depth 0 and depth 3. Both
 * runs read the same lazily loaded assets, so the depth is the one thing that differs.
 */
using Zorvane.SimEngine;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;

namespace Zorvane.Simulation.Tests;

/// <summary>An item box entered by two karts in the same tick gives each of them an item.</summary>
public class ItemBoxTests : RaceTest
{
    private static readonly AssetId s_map = AssetId.FromPath("tracks/shared_box");

    /// <summary>
    /// Both table entries have the single weight 1, so a draw can give either item, and the test
    /// must not depend on which one a kart gets.
    /// </summary>
    private static readonly Lazy<AssetDatabase> s_assets = new(() => RaceWorld.Load(
        ("items/shared_table.json", """
            { "$type": "ItemData", "Items": [
              { "Name": "Rocket", "Item": { "Id": "Rocket", "Number": 1, "Asset": "items/rocket" }, "Weights": [1] },
              { "Name": "Mine", "Item": { "Id": "Mine", "Number": 1, "Asset": "items/mine" }, "Weights": [1] } ] }
            """),
        // The oval with one box over the whole grid: every racer enters it in the tick it is placed.
        ("tracks/shared_box.json", """
            { "$type": "SimMap", "StaticColliders": [ { "Tag": "Road", "Position": [0, -1.05, 60], "HalfExtents": [40, 0.5, 100] } ],
              "Entities": [
                { "Components": [ { "$type": "FixedTransform3", "Position": [0, 0, 0] },
                  { "$type": "Gameplay", "RaceTime": 20, "EndCountdownTime": 5, "Paths": [ { "Waypoints": [[0, 0, 40], [20, 0, 80], [0, 0, 120]] } ],
                    "AiEntitiesByStrength": [ { "identifier": "slow", "AiEntities": ["karts/bot"] } ],
                    "AIStrengthConfiguration": "bots/configuration", "AIStrengthData": ["bots/strength_easy"] } ] },
                { "Components": [ { "$type": "FixedTransform3", "Position": [0, 0, 0] }, { "$type": "Pickup", "Items": "items/shared_table" },
                  { "$type": "PhysicsCollider", "Shape": "Sphere", "Radius": 40, "IsTrigger": true } ] },
                { "Components": [ { "$type": "FixedTransform3", "Position": [0, 0, 120] }, { "$type": "Checkpoint", "Final": true, "SpawnCount": 4 },
                  { "$type": "PhysicsCollider", "Shape": "Box", "HalfExtents": [20, 3, 0.5], "IsTrigger": true } ] } ] }
            """)));

    private static (int Holding, int Boxes, ulong Checksum) Run(int syncTestDepth)
    {
        var config = RaceWorld.Config(bots: 1, maps: [s_map]);
        var loop = RaceWorld.Start(config, RaceWorld.Settings, s_assets.Value, seats: 1, syncTestDepth);
        loop.SendPlayerData(0, new MatchPlayerData { CharacterPrototype = RaceWorld.HumanKart, Nickname = "Ann" });
        for (var t = 0; t < 30; t++)
            loop.Step();
        var frame = loop.Frame;
        var holding = 0;
        // Seat 0 is the human and seat 1 the bot asked for in the config. A kart counts once
        // however many items it holds, so 2 means that neither was passed over.
        foreach (var seat in new[] { 0, 1 })
        {
            if (frame.ResolveList(frame.Get<Player>(frame.RacerOf(seat)).Inventory).Count > 0)
                holding++;
        }
        var boxes = 0;
        foreach (var entity in frame.Filter(ComponentFilter.With<Pickup>()).ToList())
            boxes += frame.Get<Pickup>(entity).PickedUp ? 1 : 0;
        return (holding, boxes, frame.Checksum());
    }

    [Fact]
    public void Two_karts_entering_one_box_in_the_same_tick_both_get_an_item_alike_under_the_sync_test()
    {
        var plain = Run(syncTestDepth: 0);
        Assert.Equal((2, 1), (plain.Holding, plain.Boxes));
        // Tuples compare member by member, so this also demands equal checksums: the run at depth
        // 3 must end in the same state as the plain one, including which item each kart drew.
        Assert.Equal(plain, Run(syncTestDepth: 3));
    }
}
