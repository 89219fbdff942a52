/*
 * Tests the relay's input stream from both ends. The first test runs two clients against a real
 * service and checks that each tick is confirmed once per seat, with missing inputs filled in and
 * a lost player marked. The second hands tick messages directly to a RelayInputTransport without
 * any connection, to control exactly which copies arrive and in what order.
 */
using Zorvane.SimEngine.Session;

namespace Zorvane.Rooms.Tests;

public class RelayStreamTests
{
    /// <summary>
    /// The tick is cut to one byte, so tick 300 gives 44. Values repeat only after 256 ticks, far
    /// more than the 40 sent here.
    /// </summary>
    private static SimInput Pad(int tick) => SimInput.FromBytes([(byte)tick, 7]);

    [Fact]
    public void The_relay_confirms_every_tick_once_repeating_a_seats_last_input_for_ticks_it_never_got()
    {
        using var rooms = new RoomFixture();
        var (a, _) = rooms.InLobby("a");
        var (b, _) = rooms.InLobby("b");
        Assert.True(a.CreateRoom("r", new RoomOptions { MaxPlayers = 2 }));
        rooms.Pump(() => a.InRoom);
        Assert.True(b.JoinRoom("r"));
        rooms.Pump(() => b.InRoom);
        Assert.True(a.RaiseEvent(110, null));
        // The room closes on the start event, so seeing that on b shows the event has been handled
        // before either client joins the relay.
        rooms.Pump(() => b.CurrentRoom!.IsOpen == false);
        foreach (var client in new[] { a, b })
            Assert.True(client.StartSimulation([1, 2, 3], 1092, TestContent.Codec));
        rooms.Pump(() => a.Simulation is { IsStarted: true } && b.Simulation is { IsStarted: true });

        // The clock runs from the second join on; inputs go well ahead of it, a few ticks never sent.
        var relay = a.Simulation!;
        // Ten ticks of lead let the inputs arrive before the relay's clock reaches them. With tick
        // 20 confirmed, inputs go out for 30 to 69 except 34 to 36, which must come back with the
        // input of 33.
        var first = relay.ConfirmedTick + 10;
        var skipped = new[] { first + 4, first + 5, first + 6 };
        for (var tick = first; tick < first + 40; tick++)
        {
            if (!skipped.Contains(tick))
                relay.Send(new TickInput(relay.Seat, tick, Pad(tick)));
        }
        var received = new List<TickInput>();
        rooms.Pump(() =>
        {
            while (relay.TryReceive(out var input))
                received.Add(input);
            // Tick first + 40 is one past the last input sent, so the whole range has been
            // confirmed by then.
            return relay.ConfirmedTick >= first + 40;
        });

        var own = received.Where(i => i.Seat == relay.Seat).ToList();
        // Comparing with the plain sequence from 1 rules out gaps, duplicates and wrong order in
        // one check.
        Assert.Equal(Enumerable.Range(1, relay.ConfirmedTick), own.Select(i => i.Tick));
        Assert.All(own.Where(i => i.Tick >= first && i.Tick < first + 40), i => Assert.Equal(Pad(skipped.Contains(i.Tick) ? first + 3 : i.Tick), i.Input));
        Assert.All(own.Where(i => i.Tick < first), i => Assert.Equal(SimInput.Zero, i.Input));
        // Client b never sends an input, so there is none to repeat and its seat stays at zero.
        Assert.All(received.Where(i => i.Seat != relay.Seat), i => Assert.Equal(SimInput.Zero, i.Input));
        Assert.DoesNotContain(received, i => i.Disconnected);

        b.Disconnect();
        rooms.Pump(() =>
        {
            while (relay.TryReceive(out var input))
                received.Add(input);
            return received.Any(i => i.Disconnected);
        });
        var gone = received.First(i => i.Disconnected).Tick;
        // Lets further ticks arrive, so the check below covers more than the first tick marked as
        // disconnected.
        rooms.PumpFor(0.1);
        while (relay.TryReceive(out var input))
            received.Add(input);
        Assert.All(received.Where(i => i.Seat != relay.Seat && i.Tick >= gone), i => Assert.True(i.Disconnected));
        // One seat leaving must not disturb the other: its last real input, from first + 39, is
        // still being repeated.
        Assert.Equal(Pad(first + 39), received.Last(i => i.Seat == relay.Seat).Input);
    }

    // A confirmed tick's body as the relay writes it: seat 0's input changed to the tick number, nothing else.
    private static byte[] TickBody(int tick) =>
        new WireWriter().Begin(MessageCode.SimTick).Int32(tick).UInt16(0).UInt16(1).ShortBlock([(byte)tick, 7]).Byte(0).Byte(0).Written[1..].ToArray();

    [Fact]
    public void Repeated_ticks_are_taken_once_in_order_and_one_past_a_gap_waits_for_the_gap()
    {
        // The client is never connected; it is only there for the transport's constructor.
        using var client = new RoomClient();
        var relay = new RelayInputTransport(client, TestContent.Codec);
        relay.OnStarted(0, 2, 16_667);
        // Here repeated: true stands for the copies that may be lost or come again, and false for
        // the reliable stream.
        void Take(bool repeated, params int[] ticks)
        {
            foreach (var tick in ticks)
            {
                var r = new WireReader(TickBody(tick));
                relay.OnTick(ref r, repeated);
            }
        }
        // Drains the transport. Each tick yields an input per seat, so counting seat 0 alone lists
        // each tick once.
        List<int> Received()
        {
            var ticks = new List<int>();
            while (relay.TryReceive(out var input))
            {
                if (input.Seat == 0)
                    ticks.Add(input.Tick);
            }
            return ticks;
        }

        Take(repeated: true, 1, 2, 3);
        Take(repeated: false, 1, 2);    // the reliable copies, late: already taken
        Take(repeated: true, 5, 6);     // tick 4 was lost on both ways so far
        // Ticks 5 and 6 must not be handed out before 4, or the simulation would run past a
        // missing tick.
        Assert.Equal([1, 2, 3], Received());
        // Tick 3 is a duplicate and 4 closes the gap; the repeats that follow overlap with what
        // was taken, and only 7 is new.
        Take(repeated: false, 3, 4);
        Take(repeated: true, 3, 4, 5, 6, 7);
        Assert.Equal([4, 5, 6, 7], Received());
        Assert.Equal(7, relay.ConfirmedTick);

        // The reliable stream itself never skips a tick.
        Assert.Throws<RoomProtocolException>(() => Take(repeated: false, 9));
    }
}
