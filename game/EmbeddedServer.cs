using Zorvane.Server.Backend;

namespace Zorvane.Game;

/// <summary>
/// The game's backend: a copy of the server started inside the game on a free loopback port, in the background so the
/// first frame never waits for it, unless --backend URL names another one.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    private readonly Task<EmbeddedBackend>? m_embedded;

    private EmbeddedServer(Task<Uri> baseUrl, Task<EmbeddedBackend>? embedded)
    {
        BaseUrl = baseUrl;
        m_embedded = embedded;
    }

    /// <summary>Where the backend answers, once it does.</summary>
    public Task<Uri> BaseUrl { get; }

    /// <summary>Takes "--backend URL" out of the arguments; false with the reason when its value is no http(s) address.</summary>
    public static bool TryTakeOption(ref string[] args, out Uri? backend, out string error)
    {
        backend = null;
        error = "";
        var index = Array.IndexOf(args, "--backend");
        if (index < 0)
            return true;
        if (index + 1 >= args.Length || !Uri.TryCreate(args[index + 1], UriKind.Absolute, out backend) || backend.Scheme is not ("http" or "https"))
        {
            error = "--backend takes an http or https address";
            return false;
        }
        args = [.. args[..index], .. args[(index + 2)..]];
        return true;
    }

    /// <summary>Uses <paramref name="backend"/> when given, else starts the embedded backend on the user's data folder.</summary>
    public static EmbeddedServer Start(Uri? backend, Action<string> log)
    {
        if (backend is not null)
            return new EmbeddedServer(Task.FromResult(backend), null);
        var embedded = Task.Run(() => EmbeddedBackend.StartAsync(DataFolder.Default()));
        var baseUrl = embedded.ContinueWith(task =>
        {
            if (task.IsFaulted)
                log($"the embedded backend did not start: {task.Exception!.InnerException!.GetType().Name}: {task.Exception.InnerException.Message}");
            return task.Result.BaseUrl;
        }, TaskScheduler.Default);
        return new EmbeddedServer(baseUrl, embedded);
    }

    public void Dispose()
    {
        // Quitting stays quick: a backend still starting is left to the end of the process (SQLite survives that),
        // a running one gets a moment to stop.
        if (m_embedded is { IsCompletedSuccessfully: true })
            m_embedded.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
    }
}
