namespace Kelvaro.Server.Rating;

/// <summary>
/// How well a bot plays, drawn from its rating: a bot rated above the middle of the scale picks the
/// right card more often and thinks less before it walks; one rated below it errs more and dawdles.
/// A quarter of the scale's spread (400 points) moves the accuracy by 12 points and the thinking
/// time by about a quarter.
/// </summary>
public readonly record struct BotStrength(double AccuracyShift, double ThinkFactor)
{
    /// <summary>The stage's own strength, unchanged.</summary>
    public static readonly BotStrength Middle = new(0, 1);

    public static BotStrength Of(double rating)
    {
        var z = Math.Clamp((rating - 1500) / 400, -2, 2);
        return new BotStrength(0.12 * z, Math.Exp(-0.3 * z));
    }

    /// <summary>The chance of the right card first, from the stage's own.</summary>
    public double Accuracy(double stageAccuracy) => Math.Clamp(stageAccuracy + AccuracyShift, 0.3, 0.97);
}
