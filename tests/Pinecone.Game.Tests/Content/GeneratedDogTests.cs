/*
 * Builds the dog in a fresh seeded world and checks its clips, animator states, root motion,
 * coats, sounds and poses against the content tables. NewDog creates the dog and runs one frame,
 * which the companion needs before its actions and idle state are ready. Motion tests then step
 * the world and add up the animator's deltas. Pose tests instead switch the animator off and
 * sample clips straight onto the skeleton, so what they measure comes from the clip alone. Each
 * test has its own world, so nothing carries over between them.
 */
using System.Numerics;
using Pinecone.Content.Dog;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Content;

public class GeneratedDogTests
{
    /// <summary>
    /// RootMotionOver turns a clip's seconds into a number of frames with this value, so it must
    /// also be the step that is passed to the world.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Clips the companion's routines play besides the catalogue's: recoveries, multi-clip forms, fixtures, leaps, variants.</summary>
    public static readonly TheoryData<string> HelperClips =
    [
        "Dog_Death_Recovery_Left", "Dog_Death_Recovery_Right", "Dog_ButtDrag_From_Default", "Dog_ButtDrag_To_Default",
        "Dog_Charge_Released", "Dog_Injured_Idle", "Dog_Climb_Start", "Dog_Climb_Idle", "Dog_Climb_Down",
        "Dog_Jump_Trot", "Dog_Land_Trot", "Dog_Jump_Run",
        "Dog_Damage_Front_Right", "Dog_Damage_Back_Left", "Dog_Damage_Back_Right", "Dog_Damage_Left", "Dog_Damage_Right",
        "Dog_Attack_Bite_Front_L", "Dog_Attack_Bite_Front_R",
    ];

    private static (World World, GeneratedDog Dog) NewDog(DogSetup? setup = null, int coat = 0)
    {
        // The fixed seed makes the world's random choices repeat from run to run.
        var world = new World(new WorldOptions { RandomSeed = 5 });
        var dog = DogFactory.Create(world, null, setup ?? DogSetupTable.Home, coat);
        world.Step(Dt); // first frame: the companion rebinds and starts "Dog_Idle"
        return (world, dog);
    }

    /// <summary>
    /// A clip is usable only when the companion holds it and layer 0 has a state for it.
    /// ClipState441 gives the state's name, which can differ from the clip's.
    /// </summary>
    private static bool HasClipAndState(GeneratedDog dog, string clip) =>
        dog.Companion.clips.Any(c => c?.Name == clip) && dog.Animator.HasState(0, ZiroCompanion370.ClipState441(clip));

    [Fact]
    public void ThePlaygroundDogLacksOnlyRollingAndTheActionsOnlyADogHomePerforms()
    {
        var (_, dog) = NewDog(DogSetupTable.PlaygroundDog);
        var missing = ZiroActions371.Clips.Where(c => !HasClipAndState(dog, c)).ToArray();
        // Both sides filter the same list, so order matters as well as content: nothing else may
        // be missing, and nothing that needs a dog home may be present.
        Assert.Equal(ZiroActions371.Clips.Where(c => c == "Dog_Rolling" || DogClipTable.NeedsDogHome(c)), missing);
        // The one taken off is the rolling clip, which leaves 19 clips that need a dog home.
        Assert.Equal(19, missing.Length - 1);
        Assert.All(dog.Companion.AvailableActions, a => Assert.False(DogClipTable.NeedsDogHome(a.clip), a.name));
        Assert.True(dog.Companion.HasCommand("东张西望"));
        Assert.False(dog.Companion.HasCommand("游泳"));
    }

    [Theory]
    [InlineData("Ziro")]
    public void EveryClipTheCatalogueNamesHasItsStateExceptTheRollingOne(string setupName)
    {
        // Single throws when no setup, or more than one, has the name, so a renamed setup fails
        // here rather than passing unnoticed.
        var setup = DogSetupTable.All.Single(s => s.Name == setupName);
        var (_, dog) = NewDog(setup);
        var missing = ZiroActions371.Clips.Where(c => !HasClipAndState(dog, c)).ToArray();
        // The action that goes with the missing clip must be withdrawn too, so that the dog is not
        // offered a command it cannot play; the command checks below cover one absent and one
        // present.
        Assert.Equal(["Dog_Rolling"], missing);
        Assert.False(dog.Companion.HasCommand("打滚"));
        Assert.True(dog.Companion.HasCommand("东张西望"));
        Assert.Equal(84, dog.Companion.AvailableActions.Length);
        // A state with a "." in its clip's name is named with "_".
        Assert.True(dog.Animator.HasState(0, "Dog_Ledge_0_50M"));
        Assert.False(dog.Animator.HasState(0, "Dog_Ledge_0.50M"));
    }

    [Theory]
    [MemberData(nameof(HelperClips))]
    public void TheHelperClipsOfTheRoutinesArePresent(string clip)
    {
        var (_, dog) = NewDog();
        Assert.True(HasClipAndState(dog, clip), clip);
    }

    [Fact]
    public void ClipsKeepTheirTableLengthsAndLoopFlags()
    {
        var (_, dog) = NewDog(DogSetupTable.PlaygroundDog);
        // Runs from the loaded clips to the table, so a clip without a row makes Find return null
        // and fails the test. Rows that have no clip are not noticed here.
        foreach (var clip in dog.Companion.clips)
        {
            var row = DogClipTable.Find(clip!.Name)!;
            Assert.Equal(row.Length, clip.Length, 4);
            Assert.Equal(row.Loop, clip.Loop);
        }
        Assert.True(dog.Companion.library["Dog_Walk_Forward"].Loop);
        Assert.False(dog.Companion.library["Dog_Bark"].Loop);
    }

    /// <summary>
    /// The indices count on from base layer 0, so inserting or reordering a layer breaks these
    /// rows. A weight of 0 means that the layer adds nothing to the pose until something raises it.
    /// </summary>
    [Theory]
    [InlineData(1, "Seated greeting head", "Native head tilt")]
    [InlineData(2, "Moving happy expression", "Native moving happy")]
    [InlineData(3, "Sky gaze", "Native sky pose")]
    [InlineData(4, "Sky curiosity", "Native sky tilt")]
    public void ExtraLayersHaveTheirStatesAndStartSilent(int index, string layer, string state)
    {
        var (_, dog) = NewDog();
        Assert.Equal(index, dog.Animator.GetLayerIndex(layer));
        Assert.True(dog.Animator.HasState(index, state));
        Assert.Equal(0f, dog.Animator.GetLayerWeight(index));
        Assert.True(dog.Animator.HasParameter("Attention tilt speed"));
    }

    [Fact]
    public void TheCompanionStartsIdleWithRootMotionOn()
    {
        var (world, dog) = NewDog();
        // A second frame after the one in NewDog, so that the state is read once the idle clip is
        // playing.
        world.Step(Dt);
        Assert.True(dog.Animator.GetCurrentAnimatorStateInfo(0).IsName("Dog_Idle"));
        Assert.True(dog.Animator.ApplyRootMotion);
        Assert.Equal("待命", dog.Companion.currentAction);
    }

    [Fact]
    public void RootHeadAndNoseAreFoundByNameWithTheMuzzleAtTheNose()
    {
        var (_, dog) = NewDog();
        var o = dog.Object;
        Assert.Equal("Ziro", o.Name);
        Assert.Equal(o.Transform, o.Find("Root")!.Transform.Parent);
        var headBone = FindByName(o.Transform, "Head");
        var nose = FindByName(o.Transform, "Nose");
        Assert.NotNull(headBone);
        Assert.NotNull(nose);
        // World z serves as "forward" here and below, which holds because the dog is created
        // without being turned.
        Assert.True(nose!.Position.Z > headBone!.Position.Z, "the nose leads the head");

        // The nose push and the frisbee grip bake the skinned renderers and look for muzzle vertices near the nose.
        var near = new List<Vector3>();
        foreach (var renderer in o.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var baked = new Mesh();
            renderer.BakeMesh(baked);
            // Baked vertices are in the renderer's space and are moved to world space before
            // comparing. The limit is a squared distance: 0.1024 is 0.32 m squared.
            near.AddRange(baked.Vertices.Select(v => renderer.Transform.TransformPoint(v)).Where(v => Vector3.DistanceSquared(v, nose.Position) <= 0.1024f));
        }
        Assert.True(near.Count >= 16, $"{near.Count} vertices near the nose");
        // How far the foremost of these vertices reaches past the nose bone; it may be level with
        // the bone or up to 6 cm ahead of it.
        var lead = near.Max(v => v.Z - nose.Position.Z);
        Assert.InRange(lead, 0f, 0.06f);
    }

    /// <summary>
    /// Searches depth first, tests the starting transform too, and returns the first match or null
    /// if the name is nowhere below.
    /// </summary>
    private static Transform? FindByName(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children)
            if (FindByName(c, name) is { } found) return found;
        return null;
    }

    [Theory]
    [InlineData("Dog_Walk_Forward")]
    [InlineData("Dog_Trot_Forward")]
    [InlineData("Dog_WalkBackward")]
    [InlineData("Dog_Swim_Left")]
    [InlineData("Dog_Sneak_Walk_Forward")]
    public void OneLoopOfALocomotionClipMovesTheDogByTheTablesTravel(string clipName)
    {
        var (world, dog) = NewDog();
        var row = DogClipTable.Find(clipName)!;
        var moved = RootMotionOver(world, dog, clipName, row.Length);
        // Three decimals allow half a millimetre or so of error, so the frame deltas must add up
        // to the table's whole travel without loss at the start or end.
        Assert.Equal(row.Strafe, moved.Position.X, 3);
        Assert.Equal(0f, moved.Position.Y, 3);
        Assert.Equal(row.Travel, moved.Position.Z, 3);
        // Guards against an empty success: a row with no travel and a dog that stayed still would
        // match in the lines above.
        Assert.True(moved.Position.Length() > 0.5f);
    }

    [Theory]
    [InlineData("Dog_Turn_Right", 90f)]
    [InlineData("Dog_Turn_Left", -90f)]
    [InlineData("Dog_Turn_Right 180", 180f)]
    public void TurnClipsTurnTheDogInPlace(string clipName, float degrees)
    {
        var (world, dog) = NewDog();
        var moved = RootMotionOver(world, dog, clipName, DogClipTable.Find(clipName)!.Length);
        // Compares where the dog faces rather than the quaternions, since q and -q are the same
        // rotation and a half turn is the same either way round. A distance of 0.01 between unit
        // vectors is about 0.6 degrees.
        var forward = Vector3.Transform(Vector3.UnitZ, moved.Rotation);
        var expected = Vector3.Transform(Vector3.UnitZ, Pinecone.Engine.Maths.Euler(0f, degrees, 0f));
        Assert.True(Vector3.Distance(forward, expected) < 0.01f, $"facing {forward}, expected {expected}");
        Assert.True(moved.Position.Length() < 0.001f);
    }

    /// <summary>Plays the clip's state from its start and adds up the animator's root motion over <paramref name="seconds"/>.</summary>
    private static (Vector3 Position, Quaternion Rotation) RootMotionOver(World world, GeneratedDog dog, string clip, float seconds)
    {
        // Restarts the state at time 0, because a clip already part way through would give its
        // travel from another starting point.
        dog.Animator.Play(ZiroCompanion370.ClipState441(clip), 0, 0f);
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        // Rounds before the cast, which would otherwise cut 59.999 down to 59 and lose a frame.
        // One second gives 60 steps.
        var steps = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < steps; i++)
        {
            world.Step(Dt);
            // The dog's object stays put, so every delta is in the frame the clip started in.
            position += dog.Animator.DeltaPosition;
            // Each delta is applied on the right, in the frame reached so far, and normalising
            // keeps rounding from building up over many frames.
            rotation = Quaternion.Normalize(rotation * dog.Animator.DeltaRotation);
        }
        return (position, rotation);
    }

    [Fact]
    public void CoatsCarryTheirColourInColor1AndTheChosenCoatIsShown()
    {
        var (world, dog) = NewDog();
        var coats = dog.Companion.originalCoats!;
        Assert.Equal(3, coats.Length);
        // Coats are matched to the coat table by index, so the two must keep the same order.
        for (var i = 0; i < coats.Length; i++)
            Assert.Equal(Color.FromVector4(DogCoatTable.All[i].Color1), coats[i]!.GetColor("_Color1"));
        Assert.Equal(["奶金幼犬", "巧克力幼犬", "黑白幼犬"], dog.Companion.coatNames);
        Assert.True(dog.Companion.coatRenderers[0]!.SharedMaterial!.GetColor("_Color1").R > 0.85f, "the dog starts in the bright coat");

        var markings = dog.Object.Find(DogModel.MarkingsRendererName)!.GetComponent<SkinnedMeshRenderer>()!;
        // Kept so that the test can show that the markings change along with the body; SetCoat has
        // to swap both materials, and the frame after it lets the change take effect.
        var before = markings.SharedMaterial;
        dog.Companion.SetCoat(2);
        world.Step(Dt);
        Assert.Same(coats[2], dog.Coat.SharedMaterial);
        Assert.NotSame(before, markings.SharedMaterial);
        Assert.Equal(Color.FromVector4(DogCoatTable.All[2].Color2), markings.SharedMaterial!.Color);
    }

    [Fact]
    public void TheFactoryShowsTheCoatItIsAskedForAndFallsBackToTheSetupsCoat()
    {
        var (_, chocolate) = NewDog(coat: 1);
        Assert.Equal(1, chocolate.Companion.selectedCoat);
        Assert.Same(chocolate.Companion.originalCoats![1], chocolate.Coat.SharedMaterial);
        // There are three coats, so 7 is out of range, and the setup's own choice is expected
        // instead of an exception.
        var (_, unknown) = NewDog(coat: 7);
        Assert.Equal(DogSetupTable.Home.SelectedCoat, unknown.Companion.selectedCoat);
    }

    [Fact]
    public void TheDogsSoundsAreOnItsCompanion()
    {
        var (_, dog) = NewDog();
        Assert.NotNull(dog.Companion.bark);
        Assert.NotNull(dog.Companion.howl);
        Assert.NotNull(dog.Companion.whimper435);
        Assert.InRange(dog.Companion.whimper435!.Length, 0.3f, 2.2f);
    }

    // ---- Poses --------------------------------------------------------------------------------------

    private static (float Lowest, float Hips, float Nose, Quaternion Jaw) Pose(GeneratedDog dog, string clip, float at)
    {
        var c = DogContent.Of(dog.Object.World).Clips[clip];
        // The third argument, at, is a fraction of the clip: 0.5 samples halfway and 1 the last
        // moment. Sampling overwrites the dog's bones, so the values are returned as a copy and
        // each call replaces the pose before it.
        c.SampleAnimation(dog.Object, c.Length * at);
        var lowest = float.MaxValue;
        foreach (var renderer in dog.Renderers)
        {
            var baked = new Mesh();
            renderer.BakeMesh(baked);
            // Takes the lowest vertex over all the renderers, so a paw, belly or tail can set it.
            // The heights are read in each renderer's own space, without the move to world space
            // used in the nose test.
            lowest = MathF.Min(lowest, baked.Vertices.Min(v => v.Y));
        }
        return (lowest, dog.Skeleton.Bone("Hips").Position.Y, dog.Nose.Position.Y, dog.Skeleton.Bone("Jaw").LocalRotation);
    }

    [Fact]
    public void PosturesLowerTheBodyInTurnAndKeepItOnTheGround()
    {
        var (_, dog) = NewDog();
        // With the animator off, the bones hold what Pose samples.
        dog.Animator.Enabled = false;
        var stand = Pose(dog, "Dog_Idle", 0.5f);
        var sit = Pose(dog, "Dog_Sit_01", 0.5f);
        var lie = Pose(dog, "Dog_Lie_01", 0.5f);
        var sleep = Pose(dog, "Dog_Sleep_P1", 0.5f);
        Assert.True(sit.Hips < stand.Hips - 0.1f, $"sitting lowers the hind end ({sit.Hips} vs {stand.Hips})");
        Assert.True(lie.Hips < sit.Hips, $"lying lowers the body further ({lie.Hips} vs {sit.Hips})");
        Assert.True(sleep.Nose < lie.Nose - 0.1f, "asleep the head is down");
        // Each posture may sink up to 7 cm into the ground but float at most 2 cm above it.
        foreach (var (name, pose) in new[] { ("stand", stand), ("sit", sit), ("lie", lie), ("sleep", sleep) })
            Assert.InRange(pose.Lowest, -0.07f, 0.02f);
    }

    [Fact]
    public void PostureChangesGoFromOnePostureToTheNext()
    {
        var (_, dog) = NewDog();
        dog.Animator.Enabled = false;
        var stand = Pose(dog, "Dog_Idle", 0f).Hips;
        var sit = Pose(dog, "Dog_Sit_01", 0f).Hips;
        // A change clip must begin at the hip height of the posture it leaves and end at that of
        // the one it enters, to three decimals; otherwise the body would jump where the clips
        // meet.
        Assert.Equal(stand, Pose(dog, "Dog_Sit_From_Idle", 0f).Hips, 3);
        Assert.Equal(sit, Pose(dog, "Dog_Sit_From_Idle", 1f).Hips, 3);
        Assert.Equal(sit, Pose(dog, "Dog_Sit_to_Idle", 0f).Hips, 3);
        Assert.Equal(stand, Pose(dog, "Dog_Sit_to_Idle", 1f).Hips, 3);
    }

    [Fact]
    public void BarkingOpensTheJawAndEatingLowersTheHead()
    {
        var (_, dog) = NewDog();
        dog.Animator.Enabled = false;
        var rest = Pose(dog, "Dog_Idle", 0f);
        // Samples a tenth of the way into the bark and needs more than 20 degrees between that jaw
        // and the idle one.
        var bark = Pose(dog, "Dog_Bark", 0.1f);
        Assert.True(Pinecone.Engine.Maths.Angle(rest.Jaw, bark.Jaw) > 20f, "the jaw opens with the bark");
        var eat = Pose(dog, "Dog_Eat 1", 0.5f);
        Assert.True(eat.Nose < rest.Nose - 0.15f, $"the nose goes down to the bowl ({eat.Nose} vs {rest.Nose})");
    }

    [Fact]
    public void FasterGaitsSwingTheLegsFurtherAndFaster()
    {
        var (_, dog) = NewDog();
        dog.Animator.Enabled = false;
        float Swing(string clip)
        {
            var c = DogContent.Of(dog.Object.World).Clips[clip];
            var max = 0f;
            // Sixteen even samples from the start; the end is left out because in a loop it
            // repeats the start. The result is the largest angle from an unrotated bone, not the
            // span between forward and back.
            for (var i = 0; i < 16; i++)
            {
                c.SampleAnimation(dog.Object, c.Length * i / 16f);
                max = MathF.Max(max, Pinecone.Engine.Maths.Angle(Quaternion.Identity, dog.Skeleton.Bone("UpperLeg_FL").LocalRotation));
            }
            return max;
        }
        var walk = Swing("Dog_Walk_Forward");
        var trot = Swing("Dog_Trot_Forward");
        var run = Swing("Dog_Run_Forward");
        Assert.True(walk > 10f && walk < trot && trot < run, $"walk {walk}, trot {trot}, run {run}");
        Assert.True(DogClipTable.Find("Dog_Run_Forward")!.Length < DogClipTable.Find("Dog_Walk_Forward")!.Length, "a run's stride is quicker");
    }

    [Fact]
    public void LoopingClipsEndWhereTheyStart()
    {
        var (_, dog) = NewDog();
        dog.Animator.Enabled = false;
        // Covers every looping clip the world's content holds. Walking clips are among them
        // although they carry the dog forward, so that travel cannot be in these tracks, which
        // must return to their start.
        foreach (var clip in DogContent.Of(dog.Object.World).Clips.Values.Where(c => c.Loop))
        {
            foreach (var track in clip.Tracks)
            {
                var start = track.Rotation.Evaluate(0f);
                var end = track.Rotation.Evaluate(clip.Length);
                // Allows half a degree and a millimetre between the ends, small enough that the
                // wrap does not show as a jerk.
                Assert.True(Pinecone.Engine.Maths.Angle(start, end) < 0.5f, $"{clip.Name} {track.Path}");
                Assert.True(Vector3.Distance(track.Position.Evaluate(0f), track.Position.Evaluate(clip.Length)) < 1e-3f, $"{clip.Name} {track.Path}");
            }
        }
    }
}
