/*
 * Checks the bone positions and rotations a resident figure ends up with, by two routes:
 * TownResident.Pose, which takes an activity, a time and a blend, and the motion asset's own Pose
 * and Sample, which play baked clips. Figure supplies a figure in a new world, Motion bakes clips
 * with a known angle in each frame, and AssertRotation compares the outcome. Tests that call the
 * motion asset directly run Restore first, so that the bones start from rest.
 */
using System.Numerics;
using Pinecone.Content.Residents;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Life;
using static Pinecone.Game.Life.TownResident;

namespace Pinecone.Game.Tests.Life;

/// <summary>The figure's pose from clips and gestures, and holding a cup.</summary>
public class ResidentPoseTests
{
    /// <summary>
    /// Each call builds its own world, so bones bent by one test case cannot reach another. The cup
    /// tests ask for index 1, a figure that carries one.
    /// </summary>
    private static TownResident Figure(int index = 0)
    {
        var world = new World();
        var figures = CafeResidentsContent.Figures(world, world.CreateObject("Figures"));
        return figures[index];
    }

    /// <summary>
    /// The absolute value is taken because q and -q are the same rotation. The dot product is the
    /// cosine of half the angle between the two, so the default tolerance accepts a difference of
    /// about 1.6 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - tolerance, $"expected {expected}, got {actual}");

    /// <summary>A motion asset whose clips turn one bone by a known angle per frame.</summary>
    private static TownResidentMotion Motion(int bone, float degreesPerFrame, int frames, float duration)
    {
        var rest = ResidentFigureContent.RestPositions(false);
        // p * (frames - 1) turns the clip's progress into a frame number, so frame k holds k times
        // degreesPerFrame. With -10 degrees and 11 frames the last frame is at -100.
        TownResidentMotion.Clip Clip() => ResidentFigureContent.Bake(rest, duration, frames, (p, r) => r[bone] = Maths.Euler(degreesPerFrame * p * (frames - 1), 0f, 0f));
        return new TownResidentMotion { restPositions = rest, wave = Clip(), maleWalk = Clip(), femaleWalk = Clip() };
    }

    [Fact]
    public void TalkWithAMotionAssetIsPosedProcedurallyFromTheRestPose()
    {
        var r = Figure();
        Assert.NotNull(r.motion);
        // Shifting and bending the bones beforehand means the checks below pass only if Pose
        // writes positions and rotations itself instead of leaving what it found.
        foreach (var bone in r.bones) bone.SetLocalPositionAndRotation(bone.LocalPosition + new Vector3(0.3f, 0f, 0f), Maths.Euler(30f, 0f, 0f));
        const float t = 1.3f;
        r.Pose(ResidentActivity.Talk, t, 1f);
        Assert.Equal(ResidentActivity.Talk, r.Activity);
        for (var i = 1; i < r.bones.Length; i++) Assert.Equal(r.motion!.restPositions[i], r.bones[i].LocalPosition);
        Assert.Equal(r.motion!.restPositions[0], r.bones[Hips].LocalPosition);
        // At 1.3 s this is about 1.1 degrees of pitch and 5.5 of yaw. The gesture scale enters the
        // free arm's pitch below but not the head's.
        AssertRotation(Maths.Euler(4f * MathF.Sin(2.2f * t), 7f * MathF.Sin(0.7f * t), 0f), r.bones[Head].LocalRotation);
        AssertRotation(Maths.Euler(-18f * r.gestureScale, 0f, 5f), r.bones[FreeUpper].LocalRotation);
        AssertRotation(Quaternion.Identity, r.bones[LeftThigh].LocalRotation);
    }

    [Theory]
    [InlineData(ResidentActivity.Talk, false)]
    [InlineData(ResidentActivity.Sip, false)]
    [InlineData(ResidentActivity.Work, false)]
    [InlineData(ResidentActivity.Sit, false)]
    [InlineData(ResidentActivity.Recline, false)]
    [InlineData(ResidentActivity.LookAround, false)]
    [InlineData(ResidentActivity.Stretch, false)]
    [InlineData((ResidentActivity)(-1), false)]
    [InlineData(ResidentActivity.Idle, true)]
    [InlineData(ResidentActivity.Walk, true)]
    [InlineData(ResidentActivity.Wave, true)]
    public void TheClipPoseAnswersOnlyForIdleWalkAndWave(ResidentActivity activity, bool posed)
    {
        var r = Figure();
        r.motion!.Restore(r.bones);
        // The 10 degree bend marks the bones, so a refused activity can be shown to have turned
        // none of them.
        foreach (var bone in r.bones) bone.LocalRotation = Maths.Euler(10f, 0f, 0f);
        Assert.Equal(posed, r.motion.Pose(r.bones, activity, 0.7f, 1f, false, null));
        if (!posed) Assert.All(r.bones, b => AssertRotation(Maths.Euler(10f, 0f, 0f), b.LocalRotation));
    }

    [Theory]
    [InlineData(2.25f, 0.5f)]   // on its way back
    [InlineData(3f, 0f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void TheWaveClipPlaysForwardAndBack(float time, float phase)
    {
        var r = Figure();
        // One pass lasts 1.5 s and the return takes another 1.5. At 2.25 s the clip is 0.75 s into
        // its way back: phase 0.5, frame 5 of 0 to 10, -50 degrees.
        var motion = Motion(CupUpper, -10f, 11, 1.5f);
        motion.Restore(r.bones);
        Assert.True(motion.Pose(r.bones, ResidentActivity.Wave, time, 1f, false, null));
        AssertRotation(Maths.Euler(-100f * phase, 0f, 0f), r.bones[CupUpper].LocalRotation);
    }

    [Theory]
    [InlineData(MathF.PI / 2f)]
    [InlineData(MathF.PI / 2f + 2f * MathF.PI)]
    public void TheWalkClipRunsOnceAStride(float stride)
    {
        // The stride is an angle in radians, with 2 pi to one run of the clip. The second case
        // adds a full turn to show that it wraps.
        var r = Figure();
        var motion = Motion(LeftThigh, 10f, 5, 1f);
        motion.Restore(r.bones);
        motion.Pose(r.bones, ResidentActivity.Walk, stride, 1f, false, null);
        // Phase 0.25 of five frames is frame 1.
        AssertRotation(Maths.Euler(10f, 0f, 0f), r.bones[LeftThigh].LocalRotation);

        // The route book's walk replaces the figure's own.
        var other = Motion(LeftThigh, 20f, 5, 1f).maleWalk;
        motion.Restore(r.bones);
        motion.Pose(r.bones, ResidentActivity.Walk, stride, 1f, false, other);
        AssertRotation(Maths.Euler(20f, 0f, 0f), r.bones[LeftThigh].LocalRotation);
    }

    [Theory]
    [InlineData(5, 0.08f)]
    [InlineData(4, 0f)]
    [InlineData(6, 0f)]
    [InlineData(0, 0f)]
    public void SoleOffsetsLiftTheHipsOnlyWhenThereIsOnePerFrame(int offsets, float lift)
    {
        var r = Figure();
        var clip = Motion(LeftThigh, 10f, 5, 1f).maleWalk!;
        // With 4, 6 or no offsets for five frames the list does not fit, and the hips are expected
        // to stay at rest height.
        clip.soleOffsets = [.. Enumerable.Range(0, offsets).Select(i => 0.04f * i)];
        r.motion!.Restore(r.bones);
        // Read before Sample, or the baseline would already contain the lift.
        var rest = r.bones[Hips].LocalPosition;
        // Phase 0.5 is frame 2: 0.08 m when every frame has its offset.
        clip.Sample(r.bones, 0.5f, 1f);
        Assert.Equal(rest.Y + lift, r.bones[Hips].LocalPosition.Y, 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.6f, 1f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(3.2f, 0f)]
    [InlineData(9f, 0f)]
    [InlineData(16.6f, 1f)]
    [InlineData(-13.4f, 1f)]
    public void ASeatedFigureWithACupSipsForThreeSecondsEveryFifteen(float time, float sip)
    {
        var r = Figure(1);
        Assert.True(r.carriesCup);
        // The sip peaks at 1.6 s, is over by 3.2 s and repeats every 15, so 16.6 and -13.4 both
        // match 1.6. At the peak the three cup arm joints pitch to -61, -138 and 52 degrees.
        r.Pose(ResidentActivity.Sit, time, 1f);
        AssertRotation(Maths.Euler(-41f * sip - 20f, 0f, -5f), r.bones[CupUpper].LocalRotation);
        AssertRotation(Maths.Euler(-66f * sip - 72f, 0f, 0f), r.bones[CupLower].LocalRotation);
        AssertRotation(Maths.Euler(43f * sip + 9f, 0f, 0f), r.bones[CupHand].LocalRotation);
    }

    [Fact]
    public void WithoutAMotionAssetTheCupHandKeepsLevel()
    {
        var r = Figure(1);
        r.motion = null;
        // The hand's 138 degrees turn back nearly all of the -146 that the two joints above it
        // add. With no asset to give rest positions, the hips are expected at a height of 0.92.
        r.Pose(ResidentActivity.Sip, 2f, 1f);
        AssertRotation(Maths.Euler(-64f, 0f, -5f), r.bones[CupUpper].LocalRotation);
        AssertRotation(Maths.Euler(-82f, 0f, 0f), r.bones[CupLower].LocalRotation);
        AssertRotation(Maths.Euler(138f, 0f, 0f), r.bones[CupHand].LocalRotation);
        Assert.Equal(new Vector3(0f, 0.92f, 0f), r.bones[Hips].LocalPosition);
    }

    public static TheoryData<ResidentActivity, bool> EveryActivity()
    {
        var data = new TheoryData<ResidentActivity, bool>();
        foreach (var a in Enum.GetValues<ResidentActivity>())
        {
            data.Add(a, true);
            data.Add(a, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryActivity))]
    public void PosingTheSameTimeAgainGivesTheSameBones(ResidentActivity activity, bool withMotion)
    {
        var r = Figure(4);
        if (!withMotion) r.motion = null;
        r.Pose(activity, 2.7f, 0.8f);
        // ToArray copies the values now; a lazy query would read the bones only after the later
        // poses.
        var first = r.bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();
        // Two unrelated poses disturb the bones in between. The comparison is exact, so the result
        // must depend on the arguments alone and not on what the bones held, even at a blend of
        // 0.8.
        r.Pose(ResidentActivity.Recline, 11f, 1f);
        r.Pose(ResidentActivity.Walk, 0.3f, 0.4f);
        r.Pose(activity, 2.7f, 0.8f);
        var again = r.bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();
        Assert.Equal(first, again);
    }

    [Fact]
    public void ClipActivitiesMoveTheLegsAndTheWaveRaisesTheCupArm()
    {
        var r = Figure();
        r.Pose(ResidentActivity.Walk, MathF.PI / 2f, 1f);
        var thigh = Vector3.Transform(-Vector3.UnitY, r.bones[LeftThigh].LocalRotation);
        Assert.True(MathF.Abs(thigh.Z) > 0.3f, "the walking thigh swings");
        r.Pose(ResidentActivity.Wave, 0.4f, 1f);
        var arm = Vector3.Transform(-Vector3.UnitY, r.bones[CupUpper].LocalRotation);
        // A height above 0.5 on a unit vector means the arm points more than 30 degrees above the
        // horizontal.
        Assert.True(arm.Y > 0.5f, "the waving arm points up");
    }
}
