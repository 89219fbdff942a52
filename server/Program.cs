namespace Zorvane.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.Error.WriteLine("Zorvane.Server: the backend and room service are not built yet.");
        return 1;
    }
}
