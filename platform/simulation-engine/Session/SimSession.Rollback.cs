using Zorvane.SimEngine.Commands;
using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Session;

public sealed partial class SimSession
{
    private readonly RollbackState? m_rollback;

    /// <summary>
    /// Online play. The verified frame steps through each tick once every human seat's part of it is
    /// confirmed. The predicted frame runs ahead to the present tick, guessing each unconfirmed remote seat
    /// by its last confirmed input; when a confirmed part differs from the guess, the predicted frame is
    /// restored to the tick before (from the verified frame or the ring of saved frames) and simulated again.
    /// Over a relay (<see cref="IRelayInputTransport"/>) this machine's own seats are confirmed by the relay
    /// too, the predicted frame keeps the pace the relay's clock asks for, and the verified frame follows
    /// the confirmed stream even past the predicted one.
    /// </summary>
    private sealed class RollbackState
    {
        private readonly SimSession m_session;
        private readonly IInputTransport m_transport;
        private readonly SessionSettings m_settings;
        private readonly InputHistory m_inputs;
        private readonly FrameHistory m_history;
        private readonly PredictedEventLog m_predictedEvents = new();
        private readonly SimInput[] m_lastConfirmed = new SimInput[PlayerSlot.MaxSeats];
        private readonly int[] m_lastConfirmedTick = new int[PlayerSlot.MaxSeats];
        private readonly SimInput[] m_stepInputs = new SimInput[PlayerSlot.MaxSeats];
        private readonly PlayerCommand?[] m_stepCommands = new PlayerCommand?[PlayerSlot.MaxSeats];
        private readonly object?[] m_stepPlayerData = new object?[PlayerSlot.MaxSeats];
        private readonly IRelayInputTransport? m_relay;
        /// <summary>Bit n: seat n's latest confirmed part said it has left.</summary>
        private int m_lastDisconnected;
        /// <summary>The latest tick any confirmed part was received for.</summary>
        private int m_newestConfirmed;
        private readonly List<TickInput> m_early = [];
        private readonly int m_confirmedMask;
        private int m_present;
        private int m_mismatch = int.MaxValue;
        private double m_elapsed;

        public RollbackState(SimSession session)
        {
            m_session = session;
            m_transport = session.m_parameters.Transport
                ?? throw new InvalidOperationException("a multiplayer session needs a transport");
            m_settings = session.Settings;
            m_confirmedMask = session.m_humanMask;
            m_relay = m_transport as IRelayInputTransport;
            m_inputs = new InputHistory((2 * m_settings.RollbackWindow) + m_settings.InputDelay + 2);
            m_history = new FrameHistory(m_settings.RollbackWindow + 1, session.CreateFrame);
            session.m_predicted = session.CreateFrame();
            session.m_predicted.CopyFrom(session.m_verified);
            session.m_predicted.IsVerified = false;
            m_history.Save(session.m_predicted);
            for (var tick = 1; tick <= m_settings.InputDelay; tick++)
            {
                var record = m_inputs[tick];
                foreach (var seat in session.m_localSeats)
                {
                    var input = new TickInput(seat, tick, SimInput.Zero);
                    if (m_relay is null)
                        record.Confirm(input);
                    else
                        record.SetLocal(input);
                    m_transport.Send(input);
                }
            }
        }

        public bool Update(int ticks, double seconds)
        {
            var session = m_session;
            var verified = session.m_verified;
            m_elapsed += seconds;
            if (verified.Tick == 0 && m_elapsed >= session.m_parameters.StartTimeout)
            {
                session.Runner.Shutdown(immediate: true);
                return false;
            }
            Receive();
            if (m_relay is not null)
            {
                // Ticks the relay has confirmed already need no input of this machine.
                m_present = System.Math.Max(m_present, m_newestConfirmed);
                ticks = Pace(ticks);
            }
            for (var i = 0; i < ticks && m_present - verified.Tick < m_settings.RollbackWindow; i++)
            {
                m_present++;
                if (!session.TakeLocalInputs(m_inputs[m_present + m_settings.InputDelay], m_transport, relayConfirms: m_relay is not null))
                    return false;
            }
            Receive();

            var verifiedBefore = verified.Tick;
            while (verified.Tick < m_present || m_relay is not null)
            {
                var record = m_inputs[verified.Tick + 1];
                if ((record.Confirmed & m_confirmedMask) != m_confirmedMask)
                    break;
                session.Simulate(verified, record);
                session.CollectEvents(verified, m_predictedEvents);
                session.TickVerified?.Invoke(verified);
                if (!session.IsRunning)
                    return false;
            }

            if (m_present < verified.Tick)
                m_present = verified.Tick;
            var predicted = session.m_predicted;
            // A culled prediction never moves the entities outside the area: start it again from each new verified
            // frame, so that they follow the confirmed race instead of standing where the prediction left them.
            if (predicted.PredictionAreaRadius.Raw > 0 && verified.Tick > verifiedBefore)
                m_mismatch = System.Math.Min(m_mismatch, verified.Tick + 1);
            if (m_mismatch <= predicted.Tick)
            {
                session.ResimulatedTicks += System.Math.Max(0, predicted.Tick - System.Math.Max(m_mismatch - 1, verified.Tick));
                if (m_mismatch - 1 <= verified.Tick || !m_history.Restore(m_mismatch - 1, predicted))
                    predicted.CopyFrom(verified);
            }
            else if (predicted.Tick < verified.Tick)
            {
                predicted.CopyFrom(verified);
            }
            m_mismatch = int.MaxValue;
            while (predicted.Tick < m_present)
            {
                var record = m_inputs[predicted.Tick + 1];
                var disconnected = Guess(record);
                session.Simulate(predicted, m_stepInputs, m_stepCommands, m_stepPlayerData, disconnected);
                session.CollectEvents(predicted, m_predictedEvents);
                m_history.Save(predicted);
            }
            m_predictedEvents.ForgetThrough(verified.Tick);
            return true;
        }

        /// <summary>
        /// Ticks to run now over a relay: none before its clock starts; more when the present falls behind
        /// the tick the relay needs this machine's inputs for, one fewer when it runs ahead.
        /// </summary>
        private int Pace(int ticks)
        {
            var target = m_relay!.TargetTick;
            if (target < 0)
                return 0;
            var behind = target - m_settings.InputDelay - (m_present + ticks);
            if (behind > 0)
                return ticks + System.Math.Min(behind, m_settings.MaxTicksPerUpdate);
            if (behind < -8)
                return 0;
            return behind < -2 ? System.Math.Max(0, ticks - 1) : ticks;
        }

        /// <summary>
        /// Fills the step parts: confirmed parts as they are; this machine's own unconfirmed parts as they were
        /// sent; the other seats' last confirmed inputs, without commands, as guesses. Returns the seats guessed
        /// or confirmed to have left.
        /// </summary>
        private int Guess(TickRecord record)
        {
            var disconnected = 0;
            for (var seat = 0; seat < PlayerSlot.MaxSeats; seat++)
            {
                var bit = 1 << seat;
                if ((record.Confirmed & bit) != 0 || (m_confirmedMask & bit) == 0)
                {
                    m_stepInputs[seat] = record.Inputs[seat];
                    m_stepCommands[seat] = record.Commands[seat];
                    m_stepPlayerData[seat] = record.PlayerData[seat];
                    disconnected |= record.Disconnected & bit;
                    continue;
                }
                if ((record.Local & bit) != 0)
                {
                    m_stepInputs[seat] = record.LocalInputs[seat];
                    m_stepCommands[seat] = record.LocalCommands[seat];
                    m_stepPlayerData[seat] = record.LocalPlayerData[seat];
                }
                else
                {
                    m_stepInputs[seat] = m_lastConfirmed[seat];
                    m_stepCommands[seat] = null;
                    m_stepPlayerData[seat] = null;
                }
                var gone = (m_lastDisconnected & bit) != 0;
                if (gone)
                    disconnected |= bit;
                record.Guess(seat, m_stepInputs[seat], m_stepCommands[seat], m_stepPlayerData[seat], gone);
            }
            return disconnected;
        }

        private void Receive()
        {
            for (var i = m_early.Count - 1; i >= 0; i--)
            {
                var early = m_early[i];
                m_early.RemoveAt(i);
                Accept(early);
            }
            while (m_transport.TryReceive(out var input))
                Accept(input);
        }

        private void Accept(in TickInput input)
        {
            var verifiedTick = m_session.m_verified.Tick;
            if ((uint)input.Seat >= PlayerSlot.MaxSeats || input.Tick <= verifiedTick
                || (m_confirmedMask & (1 << input.Seat)) == 0
                || (m_relay is null && (m_session.m_localMask & (1 << input.Seat)) != 0))
                return;
            if (input.Tick - verifiedTick >= m_inputs.Capacity)
            {
                m_early.Add(input);
                return;
            }
            var record = m_inputs[input.Tick];
            if ((record.Confirmed & (1 << input.Seat)) != 0)
                return;
            m_newestConfirmed = System.Math.Max(m_newestConfirmed, input.Tick);
            if (record.Confirm(input))
                m_mismatch = System.Math.Min(m_mismatch, input.Tick);
            if (input.Tick > m_lastConfirmedTick[input.Seat])
            {
                m_lastConfirmedTick[input.Seat] = input.Tick;
                m_lastConfirmed[input.Seat] = input.Input;
                if (input.Disconnected)
                    m_lastDisconnected |= 1 << input.Seat;
                else
                    m_lastDisconnected &= ~(1 << input.Seat);
            }
        }
    }
}
