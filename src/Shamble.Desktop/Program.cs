namespace Shamble.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Shamble: the window and the headless runner are being built; see the README.");
        return 0;
    }
}
