namespace Ostrel.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: check [DIR] | author FILE");
        return 2;
    }
}
