using System.CommandLine;
using Kelvaro.Commands;

namespace Kelvaro;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Kelvaro: a two-player arithmetic race game, with its reference game server.");
        // "play" is both a subcommand and the default: "./kelvaro --scene home" plays.
        PlayCommand.Configure(root);
        root.Add(PlayCommand.Create());
        foreach (var command in ExtraCommands())
            root.Add(command);
        return root.Parse(args).Invoke();
    }

    // Every other subcommand of the app, each defined in its own file under Commands/.
    private static IEnumerable<Command> ExtraCommands()
    {
        yield return ServerCommand.Create();
        yield return ArtCommand.Create();
        yield return SioEchoCommand.Create();
        yield return AdminCommand.Create();
    }
}
