namespace Darkroom.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Darkroom");
        return 0;
    }
}
