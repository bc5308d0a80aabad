namespace Kelvaro.Bench;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "socketio":
                return await SocketIoBench.RunAsync(args[1..]);
            default:
                Console.Error.WriteLine("usage: Kelvaro.Bench <benchmark> [options]\n  socketio   echo round trips: our socket.io server against the Node one");
                return 2;
        }
    }
}
