using System;
using System.Collections.Generic;

namespace Tinderloft.Tests.Paths;

/// The test's own picture of a map: cells by (x, y, z), the grid size and how to load it into the
/// components. The reference searches read this model, never the components.
public sealed class GridModel
{
    public int Width, Height;
    public readonly Dictionary<(int x, int y, int z), int> Cells = new();

    public GridModel(int width, int height) { Width = width; Height = height; }

    public int Value(int x, int y, int z) => Cells.TryGetValue((x, y, z), out int v) ? v : 0;
    public bool Has(int x, int y, int z) => Cells.ContainsKey((x, y, z));

    /// Floor z filled with value 1, as initMap does for floor 1.
    public GridModel Fill(int z = 1, int value = 1)
    {
        for (int x = 1; x <= Width; x++)
            for (int y = 1; y <= Height; y++) Cells[(x, y, z)] = value;
        return this;
    }

    public GridModel Set(int x, int y, int z, int value) { Cells[(x, y, z)] = value; return this; }

    /// Parses rows of a floor, top row y = 1: '.' value 1, '#' value 0, digits as values, ' ' absent.
    public GridModel Rows(int z, params string[] rows)
    {
        for (int y = 1; y <= rows.Length; y++)
        {
            var row = rows[y - 1];
            for (int x = 1; x <= row.Length; x++)
            {
                char c = row[x - 1];
                if (c == ' ') continue;
                Cells[(x, y, z)] = c == '.' ? 1 : c == '#' ? 0 : c - '0';
            }
        }
        return this;
    }

    public PathFinding LoadInto(PathFinding pf)
    {
        pf.width = Width;
        pf.height = Height;
        foreach (var ((x, y, z), v) in Cells) pf.setMap((byte)z, (byte)x, (byte)y, (byte)v);
        return pf;
    }

    public PathFindingByJobs LoadInto(PathFindingByJobs jobs)
    {
        jobs.InitMap(Width, Height);
        foreach (var ((x, y, z), v) in Cells) jobs.SetMap(z, x, y, v);
        // InitMap filled floor 1 with value 1; cells absent from the model are no cells.
        for (int x = 1; x <= Width; x++)
            for (int y = 1; y <= Height; y++)
                if (!Has(x, y, 1)) jobs.SetMap(1, x, y, 0);
        return jobs;
    }

    public static HashSet<int> Filter(string filter)
    {
        var set = new HashSet<int>();
        if (filter != null) foreach (var p in filter.Split('|')) set.Add(int.Parse(p));
        return set;
    }

    /// A random map of several floors: holes, walls of value 0 and values 1..3.
    public static GridModel Random(Random rng, int floors)
    {
        var m = new GridModel(rng.Next(4, 24), rng.Next(4, 24));
        double holes = rng.NextDouble() * 0.15, walls = rng.NextDouble() * 0.35;
        for (int z = 1; z <= floors; z++)
            for (int x = 1; x <= m.Width; x++)
                for (int y = 1; y <= m.Height; y++)
                {
                    double r = rng.NextDouble();
                    if (r < holes) continue;
                    m.Cells[(x, y, z)] = r < holes + walls ? 0 : rng.Next(1, 4);
                }
        return m;
    }
}
