using System.Reflection;

namespace Client.Tests.Qr;

/// The mask penalty score against a plain module-by-module reading of its four rules, on
/// matrices of every size with planted runs and finder-like patterns, edges included.
[Collection("Qr")]
public class QrPenaltyScoreTests
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic;

    private static int Score(bool[,] dark)
    {
        int n = dark.GetLength(0);
        var qr = new QRCode(1, QR_Mode.BYTES, QR_Quality.L, 0);
        var symbol = new byte[n * n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                symbol[j + i * n] = dark[i, j] ? (byte)2 : (byte)0;
        typeof(QRCode).GetField("dim", Instance)!.SetValue(qr, n);
        typeof(QRCode).GetField("symbol", Instance)!.SetValue(qr, symbol);
        return (int)QrProbe.Call(qr, "EvaluateMaskPattern")!;
    }

    private static int ReferenceScore(bool[,] dark)
    {
        int n = dark.GetLength(0);
        int score = 0;
        for (int line = 0; line < n; line++)
        {
            foreach (bool columns in new[] { false, true })
            {
                bool At(int k) => columns ? dark[k, line] : dark[line, k];
                for (int start = 0; start < n;)
                {
                    int end = start;
                    while (end < n && At(end) == At(start))
                        end++;
                    if (end - start >= 5)
                        score += end - start - 2;
                    start = end;
                }
                bool[] finder = [true, false, true, true, true, false, true];
                for (int j = 0; j <= n - 7; j++)
                {
                    if (j > 0 && At(j - 1))
                        continue;
                    bool match = true;
                    for (int k = 0; k < 7; k++)
                        match &= At(j + k) == finder[k];
                    for (int k = 0; k < Math.Min(4, n - j - 7); k++)
                        match &= !At(j + 7 + k);
                    if (match)
                        score += 40;
                }
            }
        }
        for (int i = 0; i < n - 1; i++)
            for (int j = 0; j < n - 1; j++)
                if (dark[i, j] == dark[i, j + 1] && dark[i, j] == dark[i + 1, j] && dark[i, j] == dark[i + 1, j + 1])
                    score += 3;
        int count = 0;
        foreach (bool d in dark)
            count += d ? 1 : 0;
        int p = 100 * count / (n * n);
        return score + 10 * (Math.Abs(p - 50) / 5);
    }

    private static bool[,] Matrix(int n, int seed)
    {
        var random = new Random(seed);
        var dark = new bool[n, n];
        // Long runs are likelier than in a masked symbol, so that every rule has work to do.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                dark[i, j] = j > 0 && random.Next(3) == 0 ? dark[i, j - 1] : random.Next(2) == 0;

        bool[] planted = [false, true, false, true, true, true, false, true, false, false, false, false];
        for (int k = 0; k < 6; k++)
        {
            int line = random.Next(n);
            // Starts before the edge, at it, inside, and with the tail cut off by the far edge.
            int start = k switch { 0 => -1, 1 => 0, 2 => n - 8, 3 => n - 11, _ => random.Next(n - 11) };
            for (int t = 0; t < planted.Length; t++)
            {
                int pos = start + t;
                if (pos < 0 || pos >= n)
                    continue;
                if (k % 2 == 0)
                    dark[line, pos] = planted[t];
                else
                    dark[pos, line] = planted[t];
            }
        }
        return dark;
    }

    public static TheoryData<int> Sizes()
    {
        var sizes = new TheoryData<int>();
        for (int v = 1; v <= 40; v += 3)
            sizes.Add(17 + 4 * v); // up to 177, the largest symbol
        // Either side of the change from one word per line to three.
        sizes.Add(61);
        sizes.Add(65);
        return sizes;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ScoreFollowsTheRules(int n)
    {
        for (int seed = 0; seed < 5; seed++)
        {
            var dark = Matrix(n, n * 10 + seed);
            Assert.Equal(ReferenceScore(dark), Score(dark));
        }
    }

    [Theory]
    [InlineData(21, false)]
    [InlineData(21, true)]
    [InlineData(177, true)]
    public void UniformMatrices(int n, bool allDark)
    {
        var dark = new bool[n, n];
        if (allDark)
            foreach (int i in Enumerable.Range(0, n))
                foreach (int j in Enumerable.Range(0, n))
                    dark[i, j] = true;
        // Every row and column one run of n, every square one colour, balance 50 off.
        int expected = 2 * n * (n - 2) + 3 * (n - 1) * (n - 1) + 100;
        Assert.Equal(expected, ReferenceScore(dark));
        Assert.Equal(expected, Score(dark));
    }
}
