namespace Launcher;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Launcher");
        return 0;
    }
}
