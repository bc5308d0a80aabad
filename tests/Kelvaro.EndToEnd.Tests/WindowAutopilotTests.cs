/*
 * Runs the app in a window on a borrowed display, lets the autopilot play one match, and then
 * inspects the pictures it left in the shots folder. Each picture found is decoded and checked for
 * width and for variety of colour, then kept in a dictionary by name. Only after that are the
 * scenes compared, pair by pair, from those kept bitmaps.
 */
using Kelvaro.Tests.Shared;
using Kelvaro.Client.Autopilot;
using SkiaSharp;

namespace Kelvaro.EndToEnd.Tests;

/// <summary>The app in its window (under Xvfb where there is no display) plays a match and pictures it.</summary>
public class WindowAutopilotTests
{
    /// <summary>The pictures every match run must give; "power" and "star" depend on the match's course.</summary>
    private static readonly string[] Required =
        ["connect", "home", "Stages", "MatchFinding", "Game", "countdown", "question", "walk", "results", "home-again"];

    /// <summary>
    /// In the order a run passes through them, since each is compared with its neighbour. Each name
    /// is also in Required, so a missing picture fails in the first loop rather than at the
    /// dictionary lookup.
    /// </summary>
    private static readonly string[] Scenes = ["connect", "home", "Stages", "MatchFinding", "Game", "results", "home-again"];

    [Fact]
    public void In_the_window_it_plays_a_match_and_writes_a_picture_of_every_scene_and_key_moment()
    {
        using var display = XDisplay.Acquire();
        var dir = AutopilotRuns.TempDir("window");
        var shots = Path.Combine(dir, "shots");
        using var app = AppProcess.Start(display.Name, "play", "--autopilot", "--quick-match", "--data-dir", Path.Combine(dir, "data"), "--screenshot-dir", shots);
        var code = app.WaitForExit(AutopilotRuns.MatchRun);
        var output = app.Output;
        Assert.True(code == 0, $"exit {code}:\n{output}");
        AutopilotRuns.AssertWholeMatch(output);

        var pictures = new Dictionary<string, SKBitmap>();
        try
        {
            foreach (var name in Snapshots.Names)
            {
                var path = Path.Combine(shots, Snapshots.FileName(name));
                if (!File.Exists(path))
                {
                    // A missing file is accepted just for names outside Required.
                    Assert.DoesNotContain(name, Required);
                    continue;
                }
                var bitmap = SKBitmap.Decode(path);
                Assert.True(bitmap != null, "not a picture: " + path);
                Assert.Equal(1280, bitmap!.Width);
                // Stored before the colour check, so the finally block disposes the bitmap even
                // when that check fails.
                pictures[name] = bitmap;
                var colours = Pictures.Colours(bitmap);
                Assert.True(colours > 200, $"{name}: only {colours} colours — blank?");
            }
            // Each scene looks different from the one before it.
            for (var i = 1; i < Scenes.Length; i++)
            {
                var d = Pictures.Difference(pictures[Scenes[i - 1]], pictures[Scenes[i]]);
                Assert.True(d > 0.05, $"{Scenes[i - 1]} → {Scenes[i]}: only {d:P1} of the picture changed");
            }
        }
        finally
        {
            foreach (var b in pictures.Values) b.Dispose();
        }
    }
}
