namespace Orvex.Sim;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Orvex sim");
        return args.Length >= 0 ? 0 : 1;
    }
}
