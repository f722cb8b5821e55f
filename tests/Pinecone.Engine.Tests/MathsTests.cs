/*
 * Checks the engine's rotation, scalar, smoothing, bounds, plane and frustum helpers against
 * values that can be worked out by hand. Angles are in degrees, and space is left-handed with +x
 * right, +y up and +z forward. Rotations are mostly judged by where they carry vectors or by the
 * angle between them, because a quaternion and its negation describe the same rotation. Static
 * tables feed the theories, and comparisons allow a small float error except where a helper has to
 * return its target exactly.
 */
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Engine.Tests;

public sealed class MathsTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the error of the three
    /// components together. The message prints both vectors, which a bare True assertion would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    // Euler angles (x, y, z) and where they carry +x, +y and +z, worked out by hand:
    // y turns +z towards +x, x tips +z down (towards -y), z takes +x towards +y; z applies first, then x, then y.
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> EulerTable => new()
    {
        { new(0, 0, 0), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
        { new(0, 90, 0), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ },
        { new(0, 180, 0), -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ },
        // z first, then y: +x -> +y (z) -> +y (y); +z -> +z (z) -> +x (y)
        { new(0, 90, 90), Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX },
        // z first, then x: +x -> +y (z) -> +z (x); +z -> +z (z) -> -y (x)
        { new(90, 0, 90), Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY },
        // x first, then y: +z -> -y (x) -> -y (y); +x -> +x (x) -> -z (y)
        { new(90, 90, 0), -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY },
        { new(45, 0, 0), Vector3.UnitX, new(0, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), new(0, -MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },
        { new(0, -90, 0), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerTable))]
    public void Euler_applies_z_then_x_then_y_in_left_handed_space(Vector3 degrees, Vector3 right, Vector3 up, Vector3 forward)
    {
        // Following the three axes separately fixes the whole rotation, including its handedness;
        // a single axis would leave the turn around it unchecked.
        var q = Maths.Euler(degrees);
        Near(right, Vector3.Transform(Vector3.UnitX, q));
        Near(up, Vector3.Transform(Vector3.UnitY, q));
        Near(forward, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Euler_equals_the_product_y_x_z_and_a_product_applies_its_right_factor_first()
    {
        var q = Maths.Euler(30, 40, 50);
        // The rightmost factor acts first, so this reads as z by 50, then x by 30, then y by 40.
        var product = Maths.Euler(0, 40, 0) * Maths.Euler(30, 0, 0) * Maths.Euler(0, 0, 50);
        Assert.True(Maths.Angle(q, product) < 1e-3f);
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        // The same order written out as nested calls: the innermost transform is the z turn. The
        // vector has three different components, so a swapped order would show.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Maths.Euler(0, 0, 50)), Maths.Euler(30, 0, 0)), Maths.Euler(0, 40, 0));
        Near(stepwise, Vector3.Transform(v, q));
    }

    /// <summary>
    /// The x angles lie within 90 degrees of level, either 0 to 90 or 270 to 360, which makes each
    /// triple the one ToEuler should return. A pitch such as 120 would not fit here, since (120, 0,
    /// 0) is the same rotation as (60, 180, 180).
    /// </summary>
    public static TheoryData<Vector3> EulerRoundTrips => new()
    {
        new(0, 0, 0), new(10, 20, 30), new(80, 350, 5), new(275, 190, 359), new(300, 45, 120), new(0, 270, 0), new(45, 0, 0),
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void To_euler_returns_angles_in_0_360_that_rebuild_the_rotation(Vector3 degrees)
    {
        var q = Maths.Euler(degrees);
        var back = Maths.ToEuler(q);
        // The upper limit sits just below 360, so an angle that wraps to 360 instead of 0 fails.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Maths.Angle(q, Maths.Euler(back)) < 0.01f, $"{degrees} -> {back}");
        Near(degrees, back, 0.01f); // these angles are already in their canonical form
    }

    [Fact]
    public void To_euler_at_a_straight_down_pitch_folds_roll_into_heading()
    {
        // With x at 90, y and z turn about the same vertical axis and only their difference
        // counts: (90, 30, 20) is the same rotation as (90, 10, 0). The angles therefore can't be
        // compared one by one; the test checks pitch, zero roll and the rebuilt rotation.
        var q = Maths.Euler(90, 30, 20);
        var back = Maths.ToEuler(q);
        Assert.Equal(90f, back.X, 2);
        Assert.Equal(0f, back.Z);
        Assert.True(Maths.Angle(q, Maths.Euler(back)) < 0.05f);
    }

    /// <summary>
    /// Some directions are not unit length, so the helper has to cope with that. Positive pitch
    /// looks down, so (0, -1, 1) gives 45, while (0, 1, 1) gives -45, written as 315.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookTable => new()
    {
        // forward, up, expected Euler angles
        { Vector3.UnitZ, Vector3.UnitY, new(0, 0, 0) },
        { Vector3.UnitX, Vector3.UnitY, new(0, 90, 0) },
        { -Vector3.UnitZ, Vector3.UnitY, new(0, 180, 0) },
        { -Vector3.UnitX, Vector3.UnitY, new(0, 270, 0) },
        { new(1, 0, 1), Vector3.UnitY, new(0, 45, 0) },
        { new(0, -1, 1), Vector3.UnitY, new(45, 0, 0) },
        { new(0, 1, 1), Vector3.UnitY, new(315, 0, 0) },
        { Vector3.UnitZ, Vector3.UnitX, new(0, 0, 270) }, // +y turned onto +x is a negative roll
    };

    [Theory]
    [MemberData(nameof(LookTable))]
    public void Look_rotation_turns_forward_onto_the_direction_with_up_nearest_the_given_up(Vector3 forward, Vector3 up, Vector3 euler)
    {
        var q = Maths.LookRotation(forward, up);
        // The rotated axis has length 1, so the table's direction is normalized before the
        // comparison.
        Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Maths.Angle(Maths.Euler(euler), q) < 0.01f, $"got {Maths.ToEuler(q)}");
        var actualUp = Vector3.Transform(Vector3.UnitY, q);
        // A tilted view can't keep its up axis on the given up, only on the same side of it. For
        // forward (0, -1, 1) the dot product is about 0.707.
        Assert.True(Vector3.Dot(actualUp, up) >= 0);
    }

    [Fact]
    public void Look_rotation_along_the_up_vector_or_zero_still_gives_a_rotation()
    {
        // With forward along up the roll is undetermined, so only the forward direction is
        // checked. A zero direction yields the identity.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Maths.LookRotation(Vector3.UnitY, Vector3.UnitY)));
        Assert.Equal(Quaternion.Identity, Maths.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void Rotate_towards_steps_by_the_limit_and_closes_a_smaller_angle_exactly()
    {
        var from = Quaternion.Identity;
        var to = Maths.Euler(0, 90, 0);
        var step = Maths.RotateTowards(from, to, 30);
        Assert.Equal(30f, Maths.Angle(from, step), 2);
        Assert.Equal(60f, Maths.Angle(step, to), 2);
        // A limit equal to the remaining 90 degrees must return the target itself. This is an
        // exact comparison, unlike the angle checks above.
        Assert.Equal(to, Maths.RotateTowards(from, to, 90));
        Assert.Equal(to, Maths.RotateTowards(Maths.Euler(0, 89.5f, 0), to, 1));
        var current = from;
        // Nine steps of 10 cover the 90 degrees. Rounding builds up on the way, and the last step
        // still has to land exactly on the target.
        for (var i = 0; i < 9; i++) current = Maths.RotateTowards(current, to, 10);
        Assert.Equal(to, current);
    }

    [Fact]
    public void From_to_rotation_and_angles()
    {
        // The target has length 3, which shows that only directions matter.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Maths.FromToRotation(Vector3.UnitX, new Vector3(0, 3, 0))));
        // Opposite vectors have no unique turning axis, so the test asks only that the vector ends
        // up reversed.
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Maths.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ)));
        Assert.Equal(70f, Maths.Angle(Maths.Euler(0, 30, 0), Maths.Euler(0, 100, 0)), 3);
        Assert.Equal(0f, Maths.Angle(Maths.Euler(0, 30, 0), Maths.Euler(0, 30, 0)), 3);
        Assert.Equal(90f, Maths.Angle(Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(180f, Maths.Angle(Vector3.UnitX, -Vector3.UnitX), 4);
        // The sign follows the turn about the given axis: +z towards +x about +y is positive, as
        // in the Euler table, and the opposite way is negative.
        Assert.Equal(90f, Maths.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(-90f, Maths.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 4);
    }

    /// <summary>
    /// For x = 0.25 the sum is 3 · 0.0625 - 2 · 0.015625 = 0.15625. The inputs -1 and 2 check the
    /// clamping to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Smooth_step_is_3x2_minus_2x3_of_clamped_x(float x, float expected) => Assert.Equal(expected, Maths.SmoothStep01(x), 6);

    /// <summary>
    /// Results are computed while the table is built, and the text only names the case in a failure
    /// message. Repeat(-1, 3) is 2, where the % operator would give -1. PingPong has a period of
    /// twice its length, so 7 with length 3 acts like 1. DeltaAngle takes the short way round and
    /// reports a half turn as +180. LerpAngle does not wrap its result: 350 + 20 · 0.5 stays 360.
    /// InverseLerp gives 0 for an empty range, and (5 - 4) / (2 - 4) = -0.5 is clamped to 0.
    /// FlatDistance ignores y, leaving a 3-4-5 triangle.
    /// </summary>
    public static TheoryData<string, float, float> ScalarTable => new()
    {
        { "Repeat(7.5, 3)", Maths.Repeat(7.5f, 3), 1.5f },
        { "Repeat(-1, 3)", Maths.Repeat(-1, 3), 2f },
        { "PingPong(4, 3)", Maths.PingPong(4, 3), 2f },
        { "PingPong(7, 3)", Maths.PingPong(7, 3), 1f },
        { "DeltaAngle(350, 10)", Maths.DeltaAngle(350, 10), 20f },
        { "DeltaAngle(10, 350)", Maths.DeltaAngle(10, 350), -20f },
        { "DeltaAngle(0, 180)", Maths.DeltaAngle(0, 180), 180f },
        { "DeltaAngle(0, 540)", Maths.DeltaAngle(0, 540), 180f },
        { "MoveTowards(0, 10, 3)", Maths.MoveTowards(0, 10, 3), 3f },
        { "MoveTowards(9, 10, 3)", Maths.MoveTowards(9, 10, 3), 10f },
        { "MoveTowards(0, -10, 3)", Maths.MoveTowards(0, -10, 3), -3f },
        { "MoveTowardsAngle(350, 10, 5)", Maths.MoveTowardsAngle(350, 10, 5), 355f },
        { "MoveTowardsAngle(350, 10, 30)", Maths.MoveTowardsAngle(350, 10, 30), 10f },
        { "LerpAngle(350, 10, 0.5)", Maths.LerpAngle(350, 10, 0.5f), 360f },
        { "Lerp(0, 10, 2)", Maths.Lerp(0, 10, 2), 10f },
        { "Lerp(0, 10, 0.25)", Maths.Lerp(0, 10, 0.25f), 2.5f },
        { "LerpUnclamped(0, 10, 2)", Maths.LerpUnclamped(0, 10, 2), 20f },
        { "InverseLerp(2, 4, 3)", Maths.InverseLerp(2, 4, 3), 0.5f },
        { "InverseLerp(2, 2, 3)", Maths.InverseLerp(2, 2, 3), 0f },
        { "InverseLerp(4, 2, 5)", Maths.InverseLerp(4, 2, 5), 0f },
        { "Clamp01(-3)", Maths.Clamp01(-3), 0f },
        { "FlatDistance", Maths.FlatDistance(new Vector3(0, 5, 0), new Vector3(3, -2, 4)), 5f },
    };

    [Theory]
    [MemberData(nameof(ScalarTable))]
    public void Scalar_helpers(string name, float actual, float expected) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{name} = {actual}");

    [Fact]
    public void Smooth_damp_approaches_as_a_critically_damped_spring_without_overshoot()
    {
        // The velocity is the spring's state between calls, so the same variable has to be passed
        // back in at each step.
        float value = 0, velocity = 0, previous = 0;
        // Sixty steps of 1/60 s add up to one smoothing time, the moment for which the expected
        // value is worked out below.
        for (var i = 0; i < 60; i++)
        {
            value = Maths.SmoothDamp(value, 10, ref velocity, 1f, 1f / 60f);
            Assert.True(value >= previous && value <= 10);
            previous = value;
        }
        // a critically damped spring with ω = 2/T keeps (1 + ωt)·e^(−ωt) of the gap after t: 3e^−2 ≈ 0.406 at t = T
        Assert.Equal(10 * (1 - 3 * MathF.Exp(-2)), value, 1);
        // Ten more seconds, long enough for the remaining gap to vanish at three decimals.
        for (var i = 0; i < 600; i++) value = Maths.SmoothDamp(value, 10, ref velocity, 1f, 1f / 60f);
        Assert.Equal(10f, value, 3);

        var v3 = Vector3.Zero;
        var vel3 = Vector3.Zero;
        for (var i = 0; i < 60; i++) v3 = Maths.SmoothDamp(v3, new Vector3(10, 0, -10), ref vel3, 1f, 1f / 60f);
        // The vector version closes the same share of the gap on each axis, about 0.594, which
        // gives roughly (5.94, 0, -5.94).
        Near(new Vector3(10, 0, -10) * (1 - 3 * MathF.Exp(-2)), v3, 0.1f);

        float capped = 0, capVelocity = 0;
        // At most 5 units per second for 0.1 s allows 0.5 units. By the formula above, an uncapped
        // step over one smoothing time would cover about 59.
        capped = Maths.SmoothDamp(capped, 100, ref capVelocity, 0.1f, 0.1f, maxSpeed: 5);
        Assert.True(capped <= 0.5f + 1e-4f);
    }

    [Fact]
    public void Bounds_min_max_encapsulate_contains_and_ray_test()
    {
        // The second argument is the full size, so 2 gives corners at -1 and 1; Extents is half of
        // it.
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(-1), box.Min);
        Assert.Equal(new Vector3(1), box.Max);
        // This point lies on the box's boundary, which counts as inside.
        Assert.True(box.Contains(new Vector3(1, 0, -1)));
        Assert.False(box.Contains(new Vector3(1.01f, 0, 0)));

        // Growing to take in a point moves the center as well: x now runs from -1 to 3, so the
        // center is 1 and the extent 2.
        box.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), box.Min);
        Assert.Equal(new Vector3(3, 1, 1), box.Max);
        Assert.Equal(new Vector3(1, 0, 0), box.Center);
        Assert.Equal(new Vector3(2, 1, 1), box.Extents);
        // A box of size 1 centered at y = 5 reaches up to 5.5.
        box.Encapsulate(new Bounds(new Vector3(0, 5, 0), Vector3.One));
        Assert.Equal(5.5f, box.Max.Y);

        var unit = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(unit.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out var d));
        Assert.Equal(4f, d, 5);
        Assert.False(unit.IntersectRay(new Ray(new Vector3(-5, 3, 0), Vector3.UnitX), out _));
        Assert.False(unit.IntersectRay(new Ray(new Vector3(-5, 0, 0), -Vector3.UnitX), out _));
        // A ray that starts inside the box hits at distance 0, not at the face where it leaves.
        Assert.True(unit.IntersectRay(new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitY), out d));
        Assert.Equal(0f, d);
        // The distance is in world units, not in multiples of the direction given: from (-5, -5)
        // to the edge at (-1, -1) is 4√2.
        Assert.True(unit.IntersectRay(new Ray(new Vector3(-5, -5, 0), new Vector3(1, 1, 0)), out d));
        Assert.Equal(4 * MathF.Sqrt(2), d, 4);
    }

    [Fact]
    public void Plane_raycast_hits_ahead_and_misses_parallel_or_behind()
    {
        var ground = PlaneExtensions.FromNormalAndPoint(Vector3.UnitY, new Vector3(0, 2, 0));
        // The ray falls 10 units at 45 degrees, so it travels 10√2 and moves 10 along z, which
        // GetPoint confirms.
        Assert.True(ground.Raycast(new Ray(new Vector3(0, 12, 0), new Vector3(0, -1, 1)), out var d));
        Assert.Equal(10 * MathF.Sqrt(2), d, 4);
        Near(new Vector3(0, 2, 10), new Ray(new Vector3(0, 12, 0), new Vector3(0, -1, 1)).GetPoint(d));
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 12, 0), Vector3.UnitX), out _));
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 12, 0), Vector3.UnitY), out _));
        // The distance is signed: y = -1 lies 3 below the plane at y = 2, on the side away from
        // its normal.
        Assert.Equal(-3f, ground.DistanceTo(new Vector3(4, -1, 4)), 5);
    }

    [Fact]
    public void Frustum_culls_boxes_outside_a_left_handed_camera_view()
    {
        var world = new World();
        var camera = world.CreateObject("camera").Transform;
        camera.Position = new Vector3(0, 0, -5);
        camera.Rotation = Maths.Euler(0, 90, 0); // looking along +x
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(60 * Maths.Deg2Rad, 1, 0.1f, 100);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var frustum = Frustum.FromViewProjection(camera.WorldToLocal * projection);

        // Size is the full edge length. The straddling box spans x 9 to 11 and y 6 to 8; at depth
        // 11 the top plane is at about 6.35, so its lower far edge is in view. The box centered at
        // y = 9 starts at 8 and stays above the plane.
        var cases = new (Vector3 Center, float Size, bool Visible)[]
        {
            (new(10, 0, -5), 1, true),      // straight ahead
            (new(-10, 0, -5), 1, false),    // behind
            (new(0, 0, 10), 1, false),      // off to the left, 90° away
            (new(200, 0, -5), 1, false),    // beyond the far plane
            (new(0.05f, 0, -5), 0.01f, false), // inside the near plane
            (new(10, 7, -5), 2, true),      // straddling the top plane (tan 30° · 10 ≈ 5.77)
            (new(10, 9, -5), 2, false),     // above it
        };
        foreach (var (center, size, visible) in cases)
            Assert.True(visible == frustum.Intersects(new Bounds(center, new Vector3(size))), $"box at {center}");
        Assert.True(frustum.Contains(new Vector3(50, 0, -5)));
        // At depth 50 the view reaches about 28.9 to each side, and this point is 65 off the axis.
        Assert.False(frustum.Contains(new Vector3(50, 0, 60)));
    }
}
