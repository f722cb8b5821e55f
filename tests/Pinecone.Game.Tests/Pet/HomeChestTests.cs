using System.Numerics;
using Pinecone.Engine;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>The chest lid, its reveal and closing, and the nose push of the toy against the dog's baked muzzle.</summary>
public sealed class HomeChestTests
{
    private const string Understood = "小狗听懂了：";

    /// <summary>
    /// A muzzle on the "Nose" bone (0, 0.35, 0.45) of the dog: its tip 0.03 m ahead of the nose, and three points that
    /// must never push: a raised chin above the toy, one beside the toy's lateral band, one beyond the nose's reach.
    /// </summary>
    private static readonly Vector3[] Muzzle =
    [
        new(0f, 0.35f, 0.48f),  // tip
        new(0f, 0.32f, 0.40f),  // under the nose
        new(0f, 0.62f, 0.60f),  // chin raised above the toy's top (0.575 m)
        new(0.30f, 0.35f, 0.52f), // 0.30 m to the side: outside the toy's 0.295 m band
        new(0f, 0.35f, 0.80f),  // 0.35 m from the nose: out of its reach
    ];

    private static HomeFixture Garden(Vector3[]? muzzle = null) =>
        HomeFixtureTests.Garden(new HomeWorldOptions { StartStop = 2, WithFixtures = true, Muzzle = muzzle });

    private static float LidAngle(HomeFixture f) => Maths.Angle(f.Home.chestLid444!.LocalRotation, Quaternion.Identity);

    [Fact]
    public void Opening_the_chest_swings_the_lid_in_the_middle_of_the_clip_then_the_dog_watches_until_it_closes()
    {
        var f = Garden();
        var chest = f.Fixture("chest");
        Assert.True(f.Home.Interact("打开箱子"));
        f.RunUntil(() => f.Animator.State == "Dog_OpenChest_R", 30f, "chest clip");
        var start = f.Now;
        var length = f.Companion.ClipLength("Dog_OpenChest_R");
        var samples = new List<(float T, float Angle)>();
        f.RunUntil(() =>
        {
            samples.Add((f.Now - start, LidAngle(f)));
            return f.Now - start >= length;
        }, 10f);
        // closed for the first quarter, fully open from 80 % on, only ever opening in between
        Assert.All(samples.Where(s => s.T < 0.25f * length - 1e-3f), s => Assert.Equal(0f, s.Angle, 2));
        Assert.All(samples.Where(s => s.T > 0.8f * length + 1e-3f), s => Assert.Equal(100f, s.Angle, 1));
        Assert.True(samples.Zip(samples.Skip(1)).All(p => p.Second.Angle >= p.First.Angle - 1e-3f));
        // fully open while the command is presented: the lid is held open until the dog watches beside the chest
        Assert.Equal(float.PositiveInfinity, f.Home.chestCloseAt446);

        f.RunUntil(() => f.Home.activity == "站在箱子旁边", 10f, "watching");
        var watching = f.Now;
        Assert.True(f.Home.ChestFraming446);
        Assert.False(f.Home.staged441);
        var watch = chest.Position + 0.95f * f.Yard.Right + 0.06f * f.Yard.Forward;
        Assert.True(Maths.FlatDistance(watch, f.DogObject.Transform.Position) <= 0.06f);
        Assert.True(Maths.Angle(-f.Yard.Forward, f.DogObject.Transform.Forward) < 0.5f);
        var target = (f.DogObject.Transform.Position + chest.Position) / 2f + 0.38f * Vector3.UnitY;
        Assert.True(Vector3.Distance(target, f.Home.ChestCameraTarget446) < 1e-4f);
        Assert.True(f.Home.Busy);

        // then it closes 2 s after a 0.6 s pause, and the reveal ends only once the lid is shut: 0.5 s after its close time
        f.RunUntil(() => !float.IsPositiveInfinity(f.Home.chestCloseAt446), 2f, "close scheduled");
        var due = f.Home.chestCloseAt446;
        Assert.InRange(due - watching, 2.6f - HomeFixture.Dt, 2.6f + 2 * HomeFixture.Dt);
        f.RunUntilIdle(10f);
        Assert.InRange(f.Now - due, 0.5f, 0.5f + 2 * HomeFixture.Dt);
        Assert.Equal(0f, LidAngle(f), 3);
        Assert.Equal(-1f, f.Home.chestCloseAt446);
        Assert.False(f.Home.ChestFraming446);
        Assert.False(f.Home.UsingFixture444);
        Assert.Equal(new[] { Understood + "打开箱子" }, f.Feedback);
    }

    [Theory]
    [InlineData(71f, false)]
    [InlineData(70f, true)]
    public void A_lid_open_more_than_70_degrees_is_left_alone_and_the_dog_only_idles(float angle, bool opens)
    {
        var f = Garden();
        f.Home.chestLid444!.LocalRotation = Maths.Euler(angle, 0f, 0f);
        Assert.True(f.Home.Interact("打开箱子"));
        f.RunUntilIdle(40f);
        Assert.Equal(opens, f.Animator.BaseStates.Any(s => s.State == "Dog_OpenChest_R"));
        if (opens)
        {
            Assert.Equal(new[] { Understood + "打开箱子" }, f.Feedback);
            Assert.Equal(0f, LidAngle(f), 3); // opened, then closed on its own
            return;
        }
        Assert.Equal(new[] { Understood + "打开箱子", "箱子已经打开啦" }, f.Feedback);
        Assert.Equal(angle, LidAngle(f), 2);
        Assert.False(f.Home.ChestFraming446);
        // no reveal: the dog stayed at the chest's stand
        Assert.True(Maths.FlatDistance(f.Fixture("chest/Stand").Position, f.DogObject.Transform.Position) <= 0.06f);
    }

    [Fact]
    public void A_chest_performance_cut_short_closes_the_lid_3_s_later()
    {
        var f = Garden();
        Assert.True(f.Home.Interact("打开箱子"));
        f.RunUntil(() => LidAngle(f) > 30f, 30f, "lid opening");
        Assert.True(f.Home.chestCloseAt446 < 0f); // not fully open yet
        f.Home.PrepareUserCommand414(null);
        Assert.False(f.Home.UsingFixture444);
        var cut = f.Now;
        Assert.Equal(cut + 3f, f.Home.chestCloseAt446, 3);
        var opened = LidAngle(f);
        f.RunFor(2.9f);
        Assert.Equal(opened, LidAngle(f), 2);
        f.RunFor(0.7f);
        Assert.Equal(0f, LidAngle(f), 3);
        Assert.Equal(-1f, f.Home.chestCloseAt446);
    }

    [Fact]
    public void Disabling_the_dog_home_shuts_an_open_lid_at_once()
    {
        var f = Garden();
        f.Home.chestLid444!.LocalRotation = Maths.Euler(100f, 0f, 0f);
        f.Home.chestCloseAt446 = f.Now + 3f;
        f.Home.Enabled = false;
        Assert.Equal(0f, LidAngle(f), 3);
        Assert.Equal(-1f, f.Home.chestCloseAt446);
        Assert.False(f.Home.ChestFraming446);
    }

    private static float ToyAlong(HomeFixture f, Vector3 start, Vector3 facing) => Vector3.Dot(f.Home.pushToy444!.Position - start, facing);

    [Fact]
    public void The_toy_is_shoved_ahead_of_the_muzzle_tip_and_only_the_tip_counts()
    {
        var f = Garden(Muzzle);
        var toy = f.Home.pushToy444!;
        var start = toy.Position;
        var right = f.Yard.Right;
        Assert.True(f.Home.Interact("推玩具"));
        f.RunUntil(() => f.Home.PushingWithNose448, 30f, "pushing");
        Assert.Equal(start, f.Home.pushStart445);
        Assert.True(Vector3.Distance(right, f.Home.pushFacing445) < 1e-5f);
        Assert.Same(f.Nose, f.Home.pushNose448);
        Assert.Equal([f.MuzzleRenderer], f.Home.pushSkins445);

        var contact = false;
        f.RunUntil(() =>
        {
            if (!f.Home.PushingWithNose448) return true;
            // the gap is measured from the tip alone; once the toy moves its near face stays 1 mm ahead of the tip
            var tip = f.DogObject.Transform.TransformPoint(Muzzle[0]);
            var gap = ToyAlong(f, start, right) - 0.28f - Vector3.Dot(tip - start, right);
            Assert.Equal(gap, f.Home.PushMuzzleGap448, 3);
            if (ToyAlong(f, start, right) > 0f)
            {
                contact = true;
                Assert.Equal(0.001f, f.Home.PushMuzzleGap448, 4);
            }
            else Assert.True(f.Home.PushMuzzleGap448 >= 0.001f);
            return false;
        }, 10f);
        Assert.True(contact);
        // the dog crept 0.65 m: the tip, 0.30 m short of the toy's centre at first, leads it by 0.35 m
        var pushed = ToyAlong(f, start, right);
        Assert.InRange(pushed, 0.63f, 0.632f);
        Assert.Null(f.Home.pushContactMesh445);
        Assert.Empty(f.Home.pushVertices445);
        f.RunUntilIdle(10f);
        Assert.Equal(pushed, ToyAlong(f, start, right), 4); // the toy stays where the push left it
        Assert.Equal(f.Home.GroundHeight(toy.Position), toy.Position.Y, 4);
    }

    [Fact]
    public void The_toy_never_comes_back_toward_the_dog_when_the_muzzle_pulls_back()
    {
        var f = Garden(Muzzle);
        var start = f.Home.pushToy444!.Position;
        var right = f.Yard.Right;
        Assert.True(f.Home.Interact("推玩具"));
        f.RunUntil(() => f.Home.PushingWithNose448 && ToyAlong(f, start, right) > 0.2f, 30f, "pushing");
        var nose = f.Nose!;
        nose.LocalPosition -= new Vector3(0f, 0f, 0.45f); // the head pulls back by more than the dog creeps on
        var last = ToyAlong(f, start, right);
        var held = 0;
        f.RunUntil(() =>
        {
            var now = ToyAlong(f, start, right);
            Assert.True(now >= last - 1e-5f, $"toy came back from {last} to {now}");
            if (MathF.Abs(now - last) < 1e-6f) held++;
            last = now;
            return !f.Home.PushingWithNose448;
        }, 10f);
        Assert.True(held > 5);
        Assert.True(f.Home.PushMuzzleGap448 > 0.001f); // the muzzle stayed behind the toy's face
    }

    [Fact]
    public void A_dog_without_a_nose_bone_creeps_forward_but_never_moves_the_toy()
    {
        var f = Garden();
        var start = f.Home.pushToy444!.Position;
        Assert.True(f.Home.Interact("推玩具"));
        f.RunUntil(() => f.Home.PushingWithNose448, 30f, "pushing");
        var origin = f.Home.stageOrigin441;
        Assert.Null(f.Home.pushNose448);
        var crept = 0f;
        f.RunUntil(() =>
        {
            crept = MathF.Max(crept, Vector3.Dot(f.DogObject.Transform.Position - origin, f.Yard.Right));
            return !f.Home.PushingWithNose448;
        }, 10f);
        Assert.InRange(crept, 0.64f, 0.65f);
        Assert.Equal(1f, f.Home.PushMuzzleGap448);
        Assert.Equal(start, f.Home.pushToy444.Position);
        // it crept into the toy's own room: once the presented push has held its pose, it goes back to where it was
        // staged, so that it can walk again
        f.RunUntilIdle(5f);
        Assert.True(Maths.FlatDistance(origin, f.DogObject.Transform.Position) < 1e-4f);
        f.Feedback.Clear();
        Assert.True(f.Home.Interact("喝水"));
        f.RunUntilIdle(30f);
        Assert.Equal(new[] { Understood + "喝水" }, f.Feedback);
    }

    [Fact]
    public void A_toy_pushed_off_its_marker_to_the_right_is_pushed_back_toward_the_left_next()
    {
        var f = Garden(Muzzle);
        var marker = f.Fixture("push").Position;
        var right = f.Yard.Right;
        Assert.True(f.Home.Interact("推玩具"));
        f.RunUntilIdle(30f);
        var first = Vector3.Dot(f.Home.pushToy444!.Position - marker, right);
        Assert.True(first > 0.15f);

        f.Feedback.Clear();
        Assert.True(f.Home.Interact("推玩具"));
        f.RunUntil(() => f.Home.PushingWithNose448, 30f, "second push");
        Assert.True(Vector3.Distance(-right, f.Home.pushFacing445) < 1e-5f);
        Assert.True(Maths.FlatDistance(f.Home.stageOrigin441, f.Home.pushToy444.Position + 0.78f * right) <= 0.06f);
        f.RunUntilIdle(30f);
        Assert.True(Vector3.Dot(f.Home.pushToy444.Position - marker, right) < first - 0.5f);
        Assert.Equal(new[] { Understood + "推玩具" }, f.Feedback);
    }

    [Fact]
    public void A_push_cut_short_ends_the_contact_and_leaves_the_toy_where_it_is()
    {
        var f = Garden(Muzzle);
        var start = f.Home.pushToy444!.Position;
        var right = f.Yard.Right;
        Assert.True(f.Home.Interact("推玩具"));
        f.RunUntil(() => f.Home.PushingWithNose448 && ToyAlong(f, start, right) > 0.1f, 30f, "pushing");
        var at = f.Home.pushToy444.Position;
        f.Home.PrepareUserCommand414(null);
        Assert.False(f.Home.PushingWithNose448);
        Assert.Null(f.Home.pushContactMesh445);
        Assert.Empty(f.Home.pushSkins445);
        f.Step(10);
        Assert.Equal(at, f.Home.pushToy444.Position);
    }
}
