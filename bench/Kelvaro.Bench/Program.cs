namespace Kelvaro.Bench;

public static class Program
{
    public static int Main(string[] args) => (args.Length > 0 ? args[0] : "") switch
    {
        "seal" => SealBench.Run(args.Skip(1).ToArray()),
        _ => 0,
    };
}
