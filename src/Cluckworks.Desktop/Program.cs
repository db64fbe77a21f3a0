/*
 * Prints one fixed line and exits with 0, whatever the arguments.
 */
namespace Cluckworks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("cluckworks");
        return 0;
    }
}
