namespace Rollout.Platform.Render;

/// <summary>
/// The rows of <see cref="SkyCover"/>'s tiles, each with its open span (the first and last tile not known hidden),
/// merged into at most <see cref="SkyCover.MaxBands"/> bands of whole rows: a greedy cut at a time, each where it
/// leaves the fewest tiles inside the bands.
/// </summary>
internal sealed class SkyBands
{
    private readonly List<SkyCover.Band> bands = [];
    private readonly List<int> cuts = new(SkyCover.MaxBands + 1);
    private int[] rowStart = [];
    private int[] rowEnd = [];
    private int[] aboveFirst = [];
    private int[] aboveLast = [];

    /// <summary>The bands of the last <see cref="Merge"/>.</summary>
    public IReadOnlyList<SkyCover.Band> Bands => bands;

    /// <summary>Starts over with <paramref name="rows"/> rows.</summary>
    public void Begin(int rows)
    {
        bands.Clear();
        if (rowStart.Length < rows)
        {
            rowStart = new int[rows];
            rowEnd = new int[rows];
            aboveFirst = new int[rows];
            aboveLast = new int[rows];
        }
    }

    /// <summary>Row <paramref name="row"/>'s open tiles: from <paramref name="first"/> to <paramref name="last"/>, or none (first -1).</summary>
    public void SetRow(int row, int first, int last)
    {
        rowStart[row] = first;
        rowEnd[row] = last;
    }

    /// <summary>Rows with open tiles into at most <see cref="SkyCover.MaxBands"/> bands, each cut where it saves the most tiles.</summary>
    public IReadOnlyList<SkyCover.Band> Merge(int rows, int width, int height)
    {
        int top = 0;
        while (top < rows && rowStart[top] < 0)
        {
            top++;
        }
        int bottom = rows - 1;
        while (bottom >= top && rowStart[bottom] < 0)
        {
            bottom--;
        }
        if (top > bottom)
        {
            return bands;
        }
        cuts.Clear();
        cuts.Add(top);
        cuts.Add(bottom + 1);
        while (cuts.Count - 1 < SkyCover.MaxBands)
        {
            int bestCut = -1, bestAt = -1;
            long bestSaving = 0;
            for (int k = 0; k + 1 < cuts.Count; k++)
            {
                var (at, saving) = BestCut(cuts[k], cuts[k + 1]);
                if (saving > bestSaving)
                {
                    bestSaving = saving;
                    bestCut = k;
                    bestAt = at;
                }
            }
            if (bestCut < 0)
            {
                break;
            }
            cuts.Insert(bestCut + 1, bestAt);
        }
        for (int k = 0; k + 1 < cuts.Count; k++)
        {
            var (first, last) = Span(cuts[k], cuts[k + 1]);
            if (first < 0)
            {
                continue;
            }
            int x0 = first * SkyCover.Tile;
            int x1 = Math.Min(width, (last + 1) * SkyCover.Tile);
            int y0 = cuts[k] * SkyCover.Tile;
            int y1 = Math.Min(height, cuts[k + 1] * SkyCover.Tile);
            bands.Add(new SkyCover.Band(x0, y0, x1 - x0, y1 - y0));
        }
        return bands;
    }

    /// <summary>Where to cut the band over rows [<paramref name="from"/>, <paramref name="to"/>) to save the most tiles, and how many.</summary>
    private (int At, long Saving) BestCut(int from, int to)
    {
        long whole = Cost(Span(from, to), to - from);
        // Spans of the rows above each cut, gathered downwards, then of those below it, gathered upwards.
        int first = int.MaxValue, last = -1;
        for (int r = from; r < to; r++)
        {
            if (rowStart[r] >= 0)
            {
                first = Math.Min(first, rowStart[r]);
                last = Math.Max(last, rowEnd[r]);
            }
            aboveFirst[r] = first;
            aboveLast[r] = last;
        }
        int bestAt = -1;
        long bestSaving = 0;
        first = int.MaxValue;
        last = -1;
        for (int at = to - 1; at > from; at--)
        {
            if (rowStart[at] >= 0)
            {
                first = Math.Min(first, rowStart[at]);
                last = Math.Max(last, rowEnd[at]);
            }
            long saving = whole - Cost((aboveFirst[at - 1], aboveLast[at - 1]), at - from) - Cost((first, last), to - at);
            if (saving > bestSaving)
            {
                bestSaving = saving;
                bestAt = at;
            }
        }
        return (bestAt, bestSaving);
    }

    private static long Cost((int First, int Last) span, int rowCount) => span.Last < 0 ? 0 : (long)(span.Last - span.First + 1) * rowCount;

    private (int First, int Last) Span(int from, int to)
    {
        int first = int.MaxValue, last = -1;
        for (int r = from; r < to; r++)
        {
            if (rowStart[r] >= 0)
            {
                first = Math.Min(first, rowStart[r]);
                last = Math.Max(last, rowEnd[r]);
            }
        }
        return last < 0 ? (-1, -1) : (first, last);
    }
}
