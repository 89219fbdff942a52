/*
 * Runs the ticks of a sync-test session. SimSession.Update hands them to Update, which steps the
 * verified frame, saves it and has Check replay the recent ticks on a scratch frame, leaving the
 * verified one untouched. Frames, inputs and checksums sit in histories sized from the rollback
 * length, so each tick must be saved before it is checked.
 */
using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Session;

public sealed partial class SimSession
{
    private readonly SyncTestState? m_syncTest;

    /// <summary>
    /// Local play in which every tick, after the frame steps, the frame of N ticks before is restored and
    /// the N ticks are simulated again from the recorded inputs; every re-simulated frame must have the
    /// checksum the frame had the first time.
    /// </summary>
    private sealed class SyncTestState
    {
        private readonly SimSession m_session;
        private readonly int m_rollback;
        private readonly FrameHistory m_history;
        private readonly InputHistory m_inputs;
        /// <summary>
        /// Ring indexed by tick modulo its length: with a rollback of 4, tick 10 goes to slot 0,
        /// overwriting tick 5.
        /// </summary>
        private readonly ulong[] m_checksums;
        private readonly SimulationFrame m_scratch;

        public SyncTestState(SimSession session)
        {
            m_session = session;
            m_rollback = session.Settings.SyncTestRollback;
            m_history = new FrameHistory(m_rollback + 1, session.CreateFrame);
            m_inputs = new InputHistory(m_rollback + 2);
            m_checksums = new ulong[m_rollback + 1];
            m_scratch = session.CreateFrame();
            m_scratch.IsVerified = false;
            // The first checks restore this starting frame, so it must be saved before any tick
            // runs.
            Save(session.m_verified);
        }

        public bool Update(int ticks)
        {
            var session = m_session;
            var frame = session.m_verified;
            for (var i = 0; i < ticks; i++)
            {
                var record = m_inputs[frame.Tick + 1];
                if (!session.TakeLocalInputs(record, send: null))
                    return false;
                session.Simulate(frame, record);
                // Check collects no events from its replay, so the client gets them from this pass
                // only.
                session.CollectEvents(frame, log: null);
                Save(frame);
                session.TickVerified?.Invoke(frame);
                if (!session.IsRunning)
                    return false;
                Check(frame.Tick);
            }
            return true;
        }

        private void Save(SimulationFrame frame)
        {
            m_history.Save(frame);
            m_checksums[frame.Tick % m_checksums.Length] = frame.Checksum();
        }

        private void Check(int tick)
        {
            // With a rollback of 4, tick 10 restores frame 6 and replays 7 to 10; tick 2 restores
            // frame 0.
            var from = System.Math.Max(0, tick - m_rollback);
            m_history.Restore(from, m_scratch);
            m_scratch.IsVerified = false;
            for (var t = from + 1; t <= tick; t++)
            {
                var record = m_inputs[t];
                m_session.Simulate(m_scratch, record);
                m_session.ResimulatedTicks++;
                if (m_scratch.Checksum() == m_checksums[t % m_checksums.Length])
                    continue;
                m_history.TryGet(t, out var first);
                // SimRunner.Update catches this, stops the session and rethrows.
                throw new SimDesyncException(t, FrameDiff.Describe(first, m_scratch));
            }
        }
    }
}
