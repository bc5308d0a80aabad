namespace Kelvaro.Client.Autopilot;

/// <summary>How the automated player plays.</summary>
/// <param name="Matches">Matches to play in a row before it quits.</param>
/// <param name="Until">Stop (successfully) once this scene is on screen.</param>
/// <param name="ScreenshotDir">Where pictures of every scene and of key moments go (window only).</param>
/// <param name="StepTimeout">Seconds any one step may take before the run fails.</param>
/// <param name="WrongRate">How often it presses a wrong card on purpose (0–1).</param>
/// <param name="PowerRate">How often it plays a power when it can (0–1, per question).</param>
/// <param name="Seed">Fixes its choices, for a repeatable run.</param>
/// <param name="Routes">Routes to drive in the hub instead of matches (names of <see cref="AutopilotRoute"/>s, or "all").</param>
/// <param name="Friend">With a route that needs one: the other player's user name.</param>
/// <param name="Gamepad">Press with a gamepad (the focus ring, the face buttons) instead of the pointer.</param>
public sealed record AutopilotOptions(
    int Matches = 1,
    string? Until = null,
    string? ScreenshotDir = null,
    double StepTimeout = 120,
    double WrongRate = 0.2,
    double PowerRate = 0.35,
    int? Seed = null,
    IReadOnlyList<string>? Routes = null,
    string? Friend = null,
    bool Gamepad = false);
