using System.Collections;
using System.Numerics;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// Members of the features still to come (gull reactions, server-planned reactions, garden fixtures, chest and nose
// push, scene performances, travelling live tricks, frisbee, pool). Until each lands, its members give the safest
// answer: nothing is thrown, swum, staged or presented, every performance that would need it is refused with its
// feedback text, and the shared clean-ups clear the state they own so that callers can rely on them now.
public partial class ZiroHome373
{
    // ---- Scene performances and activity spots --------------------------------------------------

    /// <summary>
    /// Plays a command with its scene kind at a fixture, in the pool or on a lawn stage. Fixture kinds go to the fixture
    /// performance; the pool trip and the lawn stages are not handed on yet, so any other kind is refused with the text
    /// of a garden without room.
    /// </summary>
    private IEnumerator ScenePerformance441(string command, string scene)
    {
        if (UsesFixture444(scene))
        {
            yield return FixturePerformance444(command, scene);
            yield break;
        }
        Feedback("活动空间不足，请重试");
    }

    /// <summary>The dog plays on a lawn stage.</summary>
    public bool InPlaySet441 => staged441;

    /// <summary>Look height of the dog view above the ground: 0.62 m staged, 0.95 m for a jump, else 0.23 m.</summary>
    public float CameraHeight441 => staged441 ? 0.62f : DogCatalogue441.IsJump(dog?.currentAction) ? 0.95f : 0.23f;

    /// <summary>Searches a spot for an activity; none until the staging lands (the target stays where the dog is).</summary>
    public bool TryActivitySpot449(Func<Vector3, bool> fits, out Vector3 target)
    {
        target = Transform.Position;
        return false;
    }

    /// <summary>The flat direction a stage at <paramref name="center"/> faces: toward the camera while focused, else yard back.</summary>
    public Vector3 StageDirection449(Vector3 center)
    {
        var d = Focused410 && interactionCamera436 != null ? interactionCamera436.Position - center : YardBack;
        d.Y = 0f;
        return d.LengthSquared() <= 1e-4f ? Transform.Forward : Vector3.Normalize(d);
    }

    /// <summary>Whether a 1.9 m wide, 1.75 m deep lawn stage fits around <paramref name="center"/>.</summary>
    public bool StageFits449(Vector3 center)
    {
        if (!Safe(center)) return false;
        var d = StageDirection449(center);
        var s = Vector3.Cross(Vector3.UnitY, d);
        for (var i = 0; i <= 10; i++)
            for (var j = 0; j <= 9; j++)
                if (!Safe(center + s * (-0.95f + 1.9f * i / 10f) + d * (-0.65f + 1.75f * j / 9f))) return false;
        return true;
    }

    /// <summary>The shared clean-up of every performance: bowl, live travel, pool, fixtures, stage.</summary>
    public void ClearPerformance441()
    {
        EatingAtBowl451 = false;
        ClearLivePerformance479();
        ClearPool442();
        ClearFixture444();
        if (playSet441 != null)
        {
            World.Destroy(playSet441);
            playSet441 = null;
        }
        playMaterials441 = null;
        if (staged441)
        {
            var p = Transform.Position;
            p.Y = GroundHeight(p);
            Transform.Position = p;
        }
        staged441 = climbing441 = false;
        stageHeight441 = 0f;
        climbOffset441 = Vector3.Zero;
    }

    // ---- Travelling live tricks ------------------------------------------------------------------

    /// <summary>A command is being shown as a live trick. Live tricks are not built yet: never.</summary>
    public bool CommandPresentation480 => false;

    /// <summary>Whether a label is presented as a live trick; never until live tricks land.</summary>
    public bool PresentCommand480(string label) => false;

    /// <summary>Prepares the live framing for a label; nothing to prepare until live tricks land.</summary>
    public IEnumerator PrepareLiveCamera479(string label, bool moving)
    {
        yield break;
    }

    /// <summary>Plans a travel lane from a point; none until travel lands (the end stays at the start).</summary>
    public bool TryTravel417(Vector3 from, string label, out Vector3 end)
    {
        end = from;
        return false;
    }

    /// <summary>Makes room for a travelling action and sets up its lane; no lane until travel lands, so nothing walks.</summary>
    private IEnumerator PrepareTravel417(string label)
    {
        PreparingTravel417 = false;
        yield break;
    }

    /// <summary>The live travel performance of a travelling action; reached only while commands are presented.</summary>
    private IEnumerator LiveTravelPerformance479(ZiroAction371 action)
    {
        LiveFailure479 = "活动空间不足，请重试";
        yield break;
    }

    /// <summary>Handles the frame's motion for a live trick; never until live tricks land.</summary>
    private bool StepLiveTravel479() => false;

    /// <summary>Forgets the live framing, the loop and the live motion flags.</summary>
    public void ClearLivePerformance479()
    {
        liveTurning479 = liveTravel479 = liveMoving479 = false;
        LiveFraming479 = false;
        liveCameraCommand479 = null;
        liveLoop479 = null;
    }

    /// <summary>The yaw of the live framing: the yard's heading.</summary>
    public float PlatformCameraYaw482 => yard?.EulerAngles.Y ?? 0f;
}
