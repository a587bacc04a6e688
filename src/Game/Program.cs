namespace BoltBubbles.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Bolt & Bubbles");
        return 0;
    }
}
