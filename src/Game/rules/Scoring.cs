namespace Lanebeat.Game.Rules;

/// <summary>What a catch adds to the score, by the combo that counts it.</summary>
public static class Scoring
{
    public static int Points(int combo)
    {
        if (combo <= 1) return 10;
        if (combo <= 3) return 15;
        if (combo <= 5) return 20;
        if (combo <= 7) return 25;
        if (combo <= 9) return 30;
        if (combo <= 11) return 35;
        return 45;
    }

    /// <summary>The score of a run of that many catches from a combo of 0.</summary>
    public static int FullCombo(int catches)
    {
        var total = 0;
        for (var c = 1; c <= catches; c++) total += Points(c);
        return total;
    }
}
