namespace Zorvane.Server.Tests;

/// <summary>One backend for the tests of a class; each test makes accounts of its own.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    public BackendServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await BackendServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
