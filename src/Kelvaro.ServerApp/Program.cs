using System.CommandLine;
using Kelvaro.Commands;

namespace Kelvaro.ServerApp;

/// <summary>
/// kelvaro-server: "kelvaro server" as a program of its own. Its options are the server's
/// (kelvaro-server --port N --data-dir DIR …); "sms" and "admin" are the operator's commands.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var server = ServerCommand.Create();
        var root = new RootCommand("The Kelvaro game server: the reference server of the two-player arithmetic race game.");
        foreach (var option in server.Options)
            root.Options.Add(option);
        foreach (var command in server.Subcommands)
            root.Subcommands.Add(command);
        root.Subcommands.Add(AdminCommand.Create());
        root.Action = server.Action;
        return root.Parse(args).Invoke();
    }
}
