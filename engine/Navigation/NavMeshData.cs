using System.Numerics;

namespace Pinecone.Engine.Navigation;

/// <summary>
/// Baked walkable ground: a fine grid of square cells over a level area at one height, each walkable or blocked, in
/// world coordinates (x, z). Made by <see cref="NavMeshBaker"/>; immutable once baked.
/// </summary>
public sealed class NavMeshData
{
    private readonly bool[] walkable;

    internal NavMeshData(string name, Vector2 origin, float cellSize, int width, int depth, float height, bool[] walkable)
    {
        Name = name;
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Height = height;
        this.walkable = walkable;
    }

    public string Name { get; }

    /// <summary>World (x, z) of the grid's lower corner.</summary>
    public Vector2 Origin { get; }

    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }

    /// <summary>World height of the walkable surface.</summary>
    public float Height { get; }

    public int CellCount => walkable.Length;

    public int WalkableCellCount => walkable.Count(w => w);

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && walkable[z * Width + x];

    /// <summary>The cell holding world point (x, z); it may lie outside the grid.</summary>
    public (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Y) / CellSize));

    /// <summary>The world centre of a cell, on the surface.</summary>
    public Vector3 CenterOf(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Height, Origin.Y + (z + 0.5f) * CellSize);

    /// <summary>Whether a world point lies over a walkable cell.</summary>
    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return IsWalkable(x, z);
    }
}

/// <summary>Bakes <see cref="NavMeshData"/> from a level area and the footprints that block it.</summary>
public static class NavMeshBaker
{
    /// <summary>
    /// Bakes the area <paramref name="min"/>..<paramref name="max"/> (world x, z) at <paramref name="height"/> in cells of
    /// <paramref name="cellSize"/> metres; a cell is blocked when its centre lies within <paramref name="agentRadius"/>
    /// of an obstacle's footprint (centre and size on the ground, axis-aligned).
    /// </summary>
    public static NavMeshData Bake(string name, Vector2 min, Vector2 max, float height, float cellSize, IEnumerable<(Vector2 Center, Vector2 Size)> obstacles, float agentRadius = 0.32f)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        if (cellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(cellSize), "Cells must have a size.");
        var width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        var depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        var walkable = new bool[width * depth];
        Array.Fill(walkable, true);
        foreach (var (center, size) in obstacles)
        {
            var half = size / 2f + new Vector2(agentRadius, agentRadius);
            var x0 = Math.Max(0, (int)MathF.Floor((center.X - half.X - min.X) / cellSize));
            var x1 = Math.Min(width - 1, (int)MathF.Floor((center.X + half.X - min.X) / cellSize));
            var z0 = Math.Max(0, (int)MathF.Floor((center.Y - half.Y - min.Y) / cellSize));
            var z1 = Math.Min(depth - 1, (int)MathF.Floor((center.Y + half.Y - min.Y) / cellSize));
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                {
                    var c = new Vector2(min.X + (x + 0.5f) * cellSize, min.Y + (z + 0.5f) * cellSize) - center;
                    if (MathF.Abs(c.X) <= half.X && MathF.Abs(c.Y) <= half.Y) walkable[z * width + x] = false;
                }
        }
        return new NavMeshData(name, min, cellSize, width, depth, height, walkable);
    }
}
