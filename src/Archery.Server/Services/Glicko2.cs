namespace Archery.Server.Services;

/// <summary>A player's duel rating: the rating, how sure it is (the deviation) and how erratic the player is (the volatility).</summary>
public readonly record struct Glicko(double Rating, double Deviation, double Volatility)
{
    /// <summary>Where a new player starts.</summary>
    public static readonly Glicko New = new(1500, 350, 0.06);
}

/// <summary>
/// Glicko-2 (Glickman's rating system). The duel rates each agreed result as a rating period of its
/// own: one game, scored 1 for a win, ½ for a draw and 0 for a loss.
/// </summary>
public static class Glicko2
{
    /// <summary>How far the volatility may move in a period (the system's constant τ).</summary>
    public const double Tau = 0.5;
    private const double Scale = 173.7178;
    private const double Epsilon = 0.000001;

    /// <summary>The player's rating after a period of <paramref name="games"/> (opponent as they stood before, score).</summary>
    public static Glicko Update(Glicko player, IReadOnlyList<(Glicko Opponent, double Score)> games)
    {
        double mu = (player.Rating - 1500) / Scale, phi = player.Deviation / Scale, sigma = player.Volatility;
        if (games.Count == 0)
            return player with { Deviation = Math.Min(350, Math.Sqrt(phi * phi + sigma * sigma) * Scale) };

        double vInv = 0, sum = 0;
        foreach (var (o, s) in games)
        {
            double muJ = (o.Rating - 1500) / Scale, phiJ = o.Deviation / Scale;
            double g = G(phiJ), e = E(mu, muJ, phiJ);
            vInv += g * g * e * (1 - e);
            sum += g * (s - e);
        }
        double v = 1 / vInv;
        double delta = v * sum;

        // The new volatility: the root of f by the Illinois method.
        double a = Math.Log(sigma * sigma);
        double F(double x)
        {
            double ex = Math.Exp(x), d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (Tau * Tau);
        }
        double A = a, B;
        if (delta * delta > phi * phi + v) B = Math.Log(delta * delta - phi * phi - v);
        else
        {
            int k = 1;
            while (F(a - k * Tau) < 0 && k < 1000) k++;
            B = a - k * Tau;
        }
        double fA = F(A), fB = F(B);
        for (int i = 0; i < 200 && Math.Abs(B - A) > Epsilon; i++)
        {
            double C = A + (A - B) * fA / (fB - fA), fC = F(C);
            if (fC * fB <= 0) { A = B; fA = fB; }
            else fA /= 2;
            B = C;
            fB = fC;
        }
        double sigmaNew = Math.Exp(A / 2);

        double phiStar = Math.Sqrt(phi * phi + sigmaNew * sigmaNew);
        double phiNew = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double muNew = mu + phiNew * phiNew * sum;
        return new Glicko(Scale * muNew + 1500, Scale * phiNew, sigmaNew);
    }

    /// <summary>Both players' ratings after one duel between them; <paramref name="scoreA"/> is 1, ½ or 0 for A.</summary>
    public static (Glicko A, Glicko B) Duel(Glicko a, Glicko b, double scoreA) =>
        (Update(a, [(b, scoreA)]), Update(b, [(a, 1 - scoreA)]));

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double E(double mu, double muJ, double phiJ) => 1 / (1 + Math.Exp(-G(phiJ) * (mu - muJ)));
}
