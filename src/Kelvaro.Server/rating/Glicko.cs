namespace Kelvaro.Server.Rating;

/// <summary>A player's skill on the Glicko-2 scale: the rating, how uncertain it is, and how erratic the player is.</summary>
public readonly record struct SkillRating(double Rating, double Deviation, double Volatility)
{
    /// <summary>Where every new account starts: the middle of the scale, as uncertain as it gets.</summary>
    public static readonly SkillRating Newcomer = new(1500, 350, 0.06);
}

/// <summary>One result of a rating period: the opponent as rated before it, and the score (1 win, ½ draw, 0 loss).</summary>
public readonly record struct RatedResult(SkillRating Opponent, double Score);

/// <summary>
/// Glicko-2 (Mark Glickman, "Example of the Glicko-2 system", 2013): a rating period's results move
/// the rating by how surprising they were, shrink the deviation, and let the volatility follow how
/// far the results strayed from what was expected. All arithmetic runs on the internal scale
/// (μ, φ) = ((r − 1500), RD) / 173.7178.
/// </summary>
public static class Glicko
{
    private const double Scale = 173.7178;
    private const double Convergence = 0.000001;

    /// <summary>The largest deviation kept: an idle player never becomes less known than a newcomer.</summary>
    public const double MaxDeviation = 350;

    /// <summary>
    /// The rating after one period of <paramref name="results"/>; <paramref name="tau"/> limits how fast
    /// the volatility may change (0.3–1.2; 0.5 in the paper's example). A period without results only
    /// widens the deviation.
    /// </summary>
    public static SkillRating Update(SkillRating player, IReadOnlyList<RatedResult> results, double tau = 0.5)
    {
        var mu = (player.Rating - 1500) / Scale;
        var phi = player.Deviation / Scale;
        var sigma = player.Volatility;
        if (results.Count == 0)
            return player with { Deviation = Math.Min(MaxDeviation, Math.Sqrt(phi * phi + sigma * sigma) * Scale) };

        double inverseV = 0, sum = 0;
        foreach (var r in results)
        {
            var muJ = (r.Opponent.Rating - 1500) / Scale;
            var g = G(r.Opponent.Deviation / Scale);
            var e = Expected(mu, muJ, g);
            inverseV += g * g * e * (1 - e);
            sum += g * (r.Score - e);
        }
        var v = 1 / inverseV;
        var delta = v * sum;
        var newSigma = Volatility(phi, sigma, v, delta, tau);
        var phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        var newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        var newMu = mu + newPhi * newPhi * sum;
        return new SkillRating(newMu * Scale + 1500, Math.Min(MaxDeviation, newPhi * Scale), newSigma);
    }

    /// <summary>The rating after one match against <paramref name="opponent"/>.</summary>
    public static SkillRating Update(SkillRating player, SkillRating opponent, double score, double tau = 0.5)
        => Update(player, [new RatedResult(opponent, score)], tau);

    /// <summary>
    /// The chance that <paramref name="a"/> beats <paramref name="b"/>, both deviations counted (the
    /// less either rating is known, the nearer the chance to even).
    /// </summary>
    public static double WinChance(SkillRating a, SkillRating b)
    {
        var phi = Math.Sqrt(a.Deviation * a.Deviation + b.Deviation * b.Deviation) / Scale;
        return Expected((a.Rating - 1500) / Scale, (b.Rating - 1500) / Scale, G(phi));
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double Expected(double mu, double muJ, double g) => 1 / (1 + Math.Exp(-g * (mu - muJ)));

    /// <summary>The new volatility: the root of the paper's f by the Illinois variant of regula falsi.</summary>
    private static double Volatility(double phi, double sigma, double v, double delta, double tau)
    {
        var a = Math.Log(sigma * sigma);
        double F(double x)
        {
            var ex = Math.Exp(x);
            var d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }
        var lower = a;
        double upper;
        if (delta * delta > phi * phi + v)
            upper = Math.Log(delta * delta - phi * phi - v);
        else
        {
            var k = 1;
            while (F(a - k * tau) < 0)
                k++;
            upper = a - k * tau;
        }
        double fLower = F(lower), fUpper = F(upper);
        for (var i = 0; i < 100 && Math.Abs(upper - lower) > Convergence; i++)
        {
            var c = lower + (lower - upper) * fLower / (fUpper - fLower);
            var fC = F(c);
            if (fC * fUpper <= 0)
            {
                lower = upper;
                fLower = fUpper;
            }
            else
                fLower /= 2;
            upper = c;
            fUpper = fC;
        }
        return Math.Exp(lower / 2);
    }
}
