namespace Cluckworks.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Cluckworks.Bench engine|render|game|startup --out FILE");
        return 2;
    }
}
