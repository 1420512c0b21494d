namespace Aloft.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: dotnet run --project tools/Aloft.Tools -- <generator> [options]");
        return 2;
    }
}
