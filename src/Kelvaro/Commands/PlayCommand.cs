using System.CommandLine;

namespace Kelvaro.Commands;

public static class PlayCommand
{
    public static Command Create()
    {
        var play = new Command("play", "Open the game window (the default).");
        Configure(play);
        return play;
    }

    public static void Configure(Command command)
    {
        command.SetAction(_ => 0);
    }
}
