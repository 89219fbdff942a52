using Zorvane.Client.Race;
using Zorvane.Engine;
using Zorvane.SimEngine;
using Zorvane.SimEngine.Session;
using Zorvane.Simulation;

namespace Zorvane.Client.Tests.Race;

/// <summary>Entity views made by the race's view factory find their entity when first enabled and react to its events.</summary>
public sealed class EntityViewBindingTests : ClientFixture, ISubscriptionOwner
{
    public bool IsAlive => true;

    [Fact]
    public void A_boost_pad_taken_by_a_kart_fires_its_animation_and_its_sound()
    {
        try
        {
            var race = LocalRace.Build(new LocalRaceOptions { ContentRoot = ShippedContent.Root, Racers = 16 });
            var boosted = new List<EntityHandle>();
            SimEventDispatcher.Subscribe<EventOnBoost>(this, e => boosted.Add(e.BoosterEntity));
            Test.Until(() => boosted.Count > 0, maxFrames: 60 * 60);
            Test.Frames(1);
            var pad = race.Views!.Views.Single(v => v.Entity == boosted[0]).Object;
            var booster = pad.GetComponent<Booster>()!;
            Assert.Equal(boosted[0], booster.Entity);
            Assert.True(booster.Audio is { IsPlaying: true }, "the pad's sound plays");
            // The flash lights the chevrons above their idle pulse.
            Assert.True(pad.GetComponentInChildren<MeshRenderer>()!.Material.Colour.R > 1.05f, "the pad's chevrons flash");

            // Every view saw its entity when first enabled.
            Assert.All(race.Views.Views, v => Assert.True(v.Entity.IsValid));
        }
        finally
        {
            SimRunner.ShutdownAll(immediate: true);
            SimEventDispatcher.Clear();
            SimCallbackDispatcher.Clear();
        }
    }
}
