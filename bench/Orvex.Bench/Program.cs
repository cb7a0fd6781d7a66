namespace Orvex.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orvex bench");
        return args.Length >= 0 ? 0 : 1;
    }
}
