namespace Hordefall.RoomServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Hordefall room server: not yet implemented.");
        return 0;
    }
}
