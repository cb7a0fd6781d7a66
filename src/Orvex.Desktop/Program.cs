namespace Orvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orvex desktop");
        return args.Length >= 0 ? 0 : 1;
    }
}
