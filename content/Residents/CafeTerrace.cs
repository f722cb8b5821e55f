using System.Numerics;
using Pinecone.Content.Town;

namespace Pinecone.Content.Residents;

/// <summary>
/// Where things stand in front of a building, in its own frame: <c>s</c> metres along its front (the side vector),
/// <c>f</c> metres out from its facade. One table for the café terrace that both the seaside details (tables and
/// chairs) and the route book (the takeaway window, the seats) read.
/// </summary>
public static class CafeTerrace
{
    public const string CafeId = "B03";

    /// <summary>The takeaway window: the barista stands just outside the facade, the customer opposite.</summary>
    public const float WindowS = -3.0f;
    public const float BaristaF = 0.35f;
    public const float CustomerF = 1.75f;

    /// <summary>The two terrace tables, each with a chair on either side along the front.</summary>
    public static readonly float[] TableS = [3.4f, 6.0f];
    public const float TableF = 2.2f;
    public const float ChairSpacing = 0.72f;

    /// <summary>How far out from the facade the seaside details group stands.</summary>
    public const float DetailsF = 1.6f;


    /// <summary>A ground point in the building's frame (world space).</summary>
    public static Vector3 At(TownBuilding b, float s, float f)
        => b.FootInFront(f) + b.Side * s;

    /// <summary>The same point in the seaside details group's space (its origin <see cref="DetailsF"/> out, turned by the front yaw).</summary>
    public static Vector3 Local(float s, float f) => new(s, 0f, f - DetailsF);

    /// <summary>
    /// Chair <paramref name="i"/> (0..3): its seat point (where a seated resident's root stands), its facing (towards
    /// its table) and the point in front of it where the resident stands before sitting down.
    /// </summary>
    public static (Vector3 Seat, float Yaw, Vector3 Approach) Chair(TownBuilding b, int i)
    {
        var table = TableS[i / 2];
        var sign = i % 2 == 0 ? -1f : 1f;
        var seat = At(b, table + sign * ChairSpacing, TableF);
        var approach = At(b, table + sign * ChairSpacing, TableF + 0.55f);
        // Facing the table: along the side vector from the chair towards the table.
        var towards = b.Side * -sign;
        return (seat, MathF.Atan2(towards.X, towards.Z) * (180f / MathF.PI), approach);
    }

    /// <summary>Chair <paramref name="i"/> in the details group's space: seat centre and facing relative to the group.</summary>
    public static (Vector3 Centre, float Yaw) LocalChair(int i)
    {
        var sign = i % 2 == 0 ? -1f : 1f;
        // The seat sits a hand behind the resident's root, under the hips.
        var centre = Local(TableS[i / 2] + sign * (ChairSpacing + 0.08f), TableF);
        return (centre, sign < 0f ? 90f : 270f);
    }
}
