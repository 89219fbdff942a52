using Zorvane.SimEngine.Session;

namespace Zorvane.SimEngine.Testing;

/// <summary>A relay a test plays by hand: it keeps what the session sends and confirms what the test says.</summary>
public sealed class ScriptedRelay : IRelayInputTransport
{
    private readonly Queue<TickInput> m_confirmed = new();

    public List<TickInput> Sent { get; } = [];

    public int TargetTick { get; set; } = -1;

    public void Send(in TickInput input) => Sent.Add(input);

    public bool TryReceive(out TickInput input) => m_confirmed.TryDequeue(out input);

    public void Confirm(TickInput input) => m_confirmed.Enqueue(input);
}
