namespace Release;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("release: not built yet");
        return 2;
    }
}
