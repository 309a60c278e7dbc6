using System.Numerics;
using Blocktown.Content.City;

namespace Blocktown.Content.Race;

/// <summary>A corner of the course: where the turn's arc starts, its middle, and the ways in and out.</summary>
public readonly record struct RaceCorner(Vector3 Corner, Vector3 ArcStart, Vector3 In, Vector3 Out, float Radius, float RoadWidth);

/// <summary>
/// The street race's course, laid on a district's ring road: once round the district anticlockwise seen
/// from above (east along the south side, north, west, south), down the middle of the carriageway,
/// with each corner rounded to an arc that keeps a car's width off the inside kerb. Waypoint 0 is the
/// start and finish line on the south side; the grid is behind it.
/// </summary>
public sealed class RaceCourse
{
    /// <summary>Longest gap between two waypoints on a straight, metres.</summary>
    const float Spacing = 15f;
    /// <summary>The start line lies this far along the south side from its first corner.</summary>
    const float StartFromCorner = 45f;
    const float MaxRadius = 14f, MinRadius = 5f;
    /// <summary>Half a car's width and a little: what the racing line keeps off the inside kerb.</summary>
    const float KerbMargin = 1.9f;
    /// <summary>Points on each corner's quarter circle, its ends included.</summary>
    const int ArcPoints = 5;

    public List<Vector3> Waypoints { get; } = new();
    public List<RaceCorner> Corners { get; } = new();
    /// <summary>The start line's middle and the direction of the race there.</summary>
    public Vector3 Start { get; private set; }
    public Vector3 StartDirection { get; private set; }
    /// <summary>Kerb to kerb where the line is.</summary>
    public float StartWidth { get; private set; }
    public GroundRect Area { get; private set; }

    public static RaceCourse For(CityPlan plan)
    {
        Street? west = null, east = null, south = null, north = null;
        foreach (var s in plan.Streets)
        {
            if (s.Axis == StreetAxis.AlongZ)
            {
                if (west == null || s.Center < west.Center) west = s;
                if (east == null || s.Center > east.Center) east = s;
            }
            else
            {
                if (south == null || s.Center < south.Center) south = s;
                if (north == null || s.Center > north.Center) north = s;
            }
        }
        if (west == null || east == null || south == null || north == null) throw new InvalidOperationException("a district without a ring road");
        var c = new RaceCourse { Area = plan.Bounds };
        // Corners in the order the race meets them, each with the street it arrives on and the one it leaves on.
        var sw = new Vector3(west.Center, 0f, south.Center);
        var se = new Vector3(east.Center, 0f, south.Center);
        var ne = new Vector3(east.Center, 0f, north.Center);
        var nw = new Vector3(west.Center, 0f, north.Center);
        var corners = new (Vector3 at, Street inStreet, Street outStreet)[] { (se, south, east), (ne, east, north), (nw, north, west), (sw, west, south) };
        var ways = new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitX };
        for (int i = 0; i < 4; i++)
        {
            var (at, inStreet, outStreet) = corners[i];
            // The inside kerb's corner lies diagonally in from the crossing by half of each street's width.
            float inner = MathF.Min(inStreet.Width, outStreet.Width) / 2f * MathF.Sqrt(2f) - KerbMargin;
            float r = Math.Clamp(inner / (MathF.Sqrt(2f) - 1f), MinRadius, MaxRadius);
            c.Corners.Add(new RaceCorner(at, at - ways[i] * r, ways[i], ways[i + 1], r, inStreet.Width));
        }
        // The south side from the south-west corner's arc end to the south-east corner's arc start holds the line.
        var swExit = sw + Vector3.UnitX * c.Corners[3].Radius;
        c.Start = swExit + Vector3.UnitX * StartFromCorner;
        c.StartDirection = Vector3.UnitX;
        c.StartWidth = south.Width;
        c.Waypoints.Add(c.Start);
        var from = c.Start;
        for (int i = 0; i < 4; i++)
        {
            var k = c.Corners[i];
            Straight(c.Waypoints, from, k.ArcStart);
            // The quarter circle turning left from In to Out about its centre.
            var centre = k.ArcStart + k.Out * k.Radius;
            for (int p = 1; p < ArcPoints; p++)
            {
                float a = MathF.PI / 2f * p / (ArcPoints - 1);
                c.Waypoints.Add(centre - k.Out * (k.Radius * MathF.Cos(a)) + k.In * (k.Radius * MathF.Sin(a)));
            }
            from = k.Corner + k.Out * k.Radius;
        }
        Straight(c.Waypoints, from, c.Start);
        c.Waypoints.RemoveAt(c.Waypoints.Count - 1);
        return c;
    }

    /// <summary>Points from a (not added) to b (added), no more than <see cref="Spacing"/> apart.</summary>
    static void Straight(List<Vector3> into, Vector3 a, Vector3 b)
    {
        float d = Vector3.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(d / Spacing));
        for (int i = 1; i <= n; i++) into.Add(Vector3.Lerp(a, b, i / (float)n));
    }

    /// <summary>
    /// A place on the grid: <paramref name="slot"/> 0 and 1 side by side in the first row, 2 and 3 in the
    /// second, and so on, behind the line. Gives the car's middle on the road.
    /// </summary>
    public Vector3 GridSlot(int slot, float rowGap, float firstRow, float side)
    {
        var across = new Vector3(StartDirection.Z, 0f, -StartDirection.X);
        int row = slot / 2;
        float x = slot % 2 == 0 ? -side : side;
        return Start - StartDirection * (firstRow + row * rowGap) + across * x;
    }
}
