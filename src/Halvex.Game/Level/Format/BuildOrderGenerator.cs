namespace Halvex.Game.Level.Format;

/// <summary>
/// Makes the table of level build orders: 1000 rows, row i has truncate(i / 100) + 16 entries. Every
/// entry is a two-digit number "ab" with b from 0 to 8, except the last, which ends in 9, so each level
/// closes on a finale part and finales appear nowhere else.
/// </summary>
public static class BuildOrderGenerator
{
    public const int Rows = 1000;

    /// <summary>The seed of the shipped table resource "level".</summary>
    public const int ShippedSeed = 20261223;

    public static int[][] Generate(Random rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        var table = new int[Rows][];
        for (int i = 0; i < Rows; i++)
        {
            int length = (int)(i / 100f) + 16;
            var row = new int[length];
            for (int k = 0; k < length; k++)
            {
                int a = rng.Next(0, 10);
                int b = rng.Next(0, 9);
                row[k] = a * 10 + b;
                if (k == length - 1)
                {
                    int c = rng.Next(0, 10);
                    row[k] = c * 10 + 9;
                }
            }
            table[i] = row;
        }
        return table;
    }
}
