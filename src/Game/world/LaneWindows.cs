namespace Flipside.Game.World;

/// <summary>
/// The lane changes a run forces and the time each leaves. Two obstacles in turn in opposite
/// lanes force one between them: the runner waits beside the first and must be in its lane
/// before the second arrives. An enemy in the lane being entered must have passed before the
/// runner gets there or come after it has landed (to be knifed), so the window is the longest
/// stretch between the way in clearing and the second obstacle arriving in which no enemy
/// passes in that lane. Passages are sorted by <see cref="Passage.Enter"/>.
/// </summary>
public static class LaneWindows
{
    /// <summary>The first obstacle after <paramref name="i"/>, or −1.</summary>
    public static int NextObstacle(ReadOnlySpan<Passage> run, int i)
    {
        for (int j = i + 1; j < run.Length; j++)
            if (run[j].Obstacle) return j;
        return -1;
    }

    /// <summary>
    /// The window of the change forced between obstacle <paramref name="prev"/> and the next
    /// obstacle <paramref name="next"/> in the other lane; <paramref name="start"/> is when it opens.
    /// Negative when the two pass at once.
    /// </summary>
    public static double Window(ReadOnlySpan<Passage> run, int prev, int next, out double start)
    {
        int into = run[prev].Lane;
        // The way in is clear once every obstacle so far in that lane has gone by.
        double open = double.MinValue;
        for (int k = 0; k <= prev; k++)
            if (run[k].Obstacle && run[k].Lane == into && run[k].Exit > open) open = run[k].Exit;
        double to = run[next].Enter;
        double best = double.MinValue;
        start = open;
        for (int k = 0; k < run.Length; k++)
        {
            var e = run[k];
            if (e.Obstacle || e.Lane != into || e.Exit <= open || e.Enter >= to) continue;
            if (e.Enter - open > best) (best, start) = (e.Enter - open, open);
            open = e.Exit;
        }
        if (to - open > best) (best, start) = (to - open, open);
        return best;
    }

    /// <summary>The narrowest window of every forced change, or +∞ when none is forced.</summary>
    public static double Narrowest(ReadOnlySpan<Passage> run)
    {
        double narrowest = double.PositiveInfinity;
        for (int i = NextObstacle(run, -1); i >= 0;)
        {
            int j = NextObstacle(run, i);
            if (j < 0) break;
            if (run[i].Lane != run[j].Lane) narrowest = Math.Min(narrowest, Window(run, i, j, out _));
            i = j;
        }
        return narrowest;
    }
}
