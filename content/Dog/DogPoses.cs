/*
 * Turns a clip and a fraction u of its length into a dog pose made of bone turns in degrees and
 * shifts in puppy metres. Sample is the way in: it finds the start and end posture, blends them
 * when they differ, and puts the result of Motion on top. Motion switches on the clip's pose kind
 * and builds its pose from shared pieces such as Gait, Crouch and Jump, timed by the wave and bump
 * helpers at the end of the class. Parts of a clip's name pick variants, so renaming a clip can
 * change how it moves. No state is kept between calls, so frames can be sampled in any order.
 */
using System.Numerics;

namespace Pinecone.Content.Dog;

/// <summary>
/// The pose of every generated clip at a fraction <c>u</c> (0 to 1) of its length: the clip's posture (a blend of two
/// for the posture changes) with the motion of its pose kind on top. Looping clips repeat exactly (whole cycles of
/// every wave); other clips fade their motion in and out, so that they start and end in their posture.
/// </summary>
public static class DogPoses
{
    /// <summary>
    /// Bone name suffixes. Gait reads its phase tables by the same index, so reordering this array
    /// without them would give a leg another leg's timing.
    /// </summary>
    private static readonly string[] Legs = ["FL", "FR", "HL", "HR"];

    /// <summary>
    /// u is not clamped here: the posture blend and the envelope hold their end values outside 0 to
    /// 1, but the sine waves run on, so callers keep u in range.
    /// </summary>
    public static DogPose Sample(DogClip clip, float u)
    {
        var (from, to) = Postures(clip);
        // Equal postures need no blend. Otherwise Smooth lets the change start and stop gently: u
        // 0.25 is about 0.16 of the way to the second posture. The name is passed on because Sleep
        // picks its variant by it.
        var basis = from.Equals(to) ? Posture(from, clip.Name) : DogPose.Blend(Posture(from, clip.Name), Posture(to, clip.Name), Smooth(u));
        // Motion is added to the posture. A kind that returns a whole posture, such as Crawl with
        // Lie, would get that pose twice if its clip were also listed with that posture.
        return basis.Then(Motion(clip, u));
    }

    /// <summary>The postures a clip goes between: the table's, or for a helper that changes posture, the one its kind implies.</summary>
    private static (DogPosture From, DogPosture To) Postures(DogClip clip)
    {
        // Two different postures in the clip win over its kind. The switch is reached when they
        // are equal, so a SitDown clip listed as Stand to Stand still goes from Stand to Sit.
        if (clip.Posture != clip.EndPosture) return (clip.Posture, clip.EndPosture);
        return clip.Pose switch
        {
            DogPoseKind.SitDown => (DogPosture.Stand, DogPosture.Sit),
            DogPoseKind.StandUp => (DogPosture.Sit, DogPosture.Stand),
            DogPoseKind.LieDown => (DogPosture.Sit, DogPosture.Lie),
            DogPoseKind.SitUp => (DogPosture.Lie, DogPosture.Sit),
            DogPoseKind.FallAsleep => (DogPosture.Lie, DogPosture.Sleep),
            DogPoseKind.WakeUp => (DogPosture.Sleep, DogPosture.Lie),
            _ => (clip.Posture, clip.Posture),
        };
    }

    // ---- Postures -----------------------------------------------------------------------------

    public static DogPose Posture(DogPosture posture, string clipName = "") => posture switch
    {
        DogPosture.Sit => Sit(),
        DogPosture.Lie => Lie(),
        DogPosture.Sleep => Sleep(clipName),
        _ => DogPose.Rest,
    };

    /// <summary>Haunches down, body tipped up, front legs straight down, hind legs folded under, tail on the ground.</summary>
    public static DogPose Sit() => new DogPose()
        .Shift("Hips", 0f, -0.14f, 0.02f).Turn("Hips", -30f)
        .Turn("Neck", 20f)
        .Turn("UpperLeg_FL", 30f).Turn("UpperLeg_FR", 30f)
        .Turn("UpperLeg_HL", -60f).Turn("UpperLeg_HR", -60f)
        .Turn("LowerLeg_HL", 90f).Turn("LowerLeg_HR", 90f)
        .Turn("Tail_1", -35f).Turn("Tail_2", -20f);

    /// <summary>Belly on the ground, front legs stretched forward, hind legs folded, head up.</summary>
    public static DogPose Lie() => new DogPose()
        .Shift("Hips", 0f, -0.23f, 0f)
        .Turn("Neck", -10f)
        .Turn("UpperLeg_FL", -80f).Turn("UpperLeg_FR", -80f)
        .Turn("Paw_FL", 80f).Turn("Paw_FR", 80f)
        .Turn("UpperLeg_HL", -85f, 0f, 8f).Turn("UpperLeg_HR", -85f, 0f, -8f)
        .Turn("LowerLeg_HL", 170f).Turn("LowerLeg_HR", 170f)
        .Turn("Paw_HL", -85f).Turn("Paw_HR", -85f)
        .Turn("Tail_1", -30f).Turn("Tail_2", -15f);

    /// <summary>Curled up: lying with the body bent round, the head down beside the paws and the tail wrapped.</summary>
    public static DogPose Sleep(string clipName = "")
    {
        // Rolled over this far, the dog's side would sink 11 cm into the ground from 0.11 m up; the action review
        // allows 10 cm, the other sleeping poses sink about 5 cm.
        if (clipName.EndsWith("P3", StringComparison.Ordinal))
            return Lie().Then(new DogPose()
                .Turn("Root", 0f, 0f, 70f).Shift("Root", 0.02f, 0.16f, 0f)
                .Turn("Neck", 25f, 0f, -30f)
                .Turn("UpperLeg_FL", 40f).Turn("UpperLeg_FR", 50f)
                .Turn("Tail_1", 20f));
        // Names ending in P2 curl to the positive side; the rest, an empty name included, to the
        // negative. The one sign drives spine, chest, neck and tail, so that they bend the same
        // way round.
        var side = clipName.EndsWith("P2", StringComparison.Ordinal) ? 1f : -1f;
        return Lie().Then(new DogPose()
            .Turn("Spine", 0f, side * 20f).Turn("Chest", 0f, side * 25f)
            .Turn("Neck", 55f, side * 40f).Turn("Head", 15f, 0f, side * -15f)
            .Turn("Ear_L", 0f, 0f, 30f).Turn("Ear_R", 0f, 0f, -30f)
            .Turn("Tail_1", -10f, side * 40f).Turn("Tail_2", 0f, side * 40f).Turn("Tail_3", 0f, side * 35f));
    }

    /// <summary>Lying on one side (+1 left, −1 right), legs out stiff: playing dead.</summary>
    public static DogPose OnSide(float side) => new DogPose()
        .Turn("Root", 0f, 0f, side * 85f).Shift("Root", -side * 0.04f, 0.085f, 0f)
        .Shift("Hips", 0f, -0.02f, 0f)
        .Turn("Neck", 10f, 0f, -side * 10f)
        .Turn("UpperLeg_FL", -25f).Turn("UpperLeg_FR", -25f)
        .Turn("UpperLeg_HL", 25f).Turn("UpperLeg_HR", 25f)
        .Turn("Tail_1", -25f);

    // ---- Motion ------------------------------------------------------------------------------

    private static DogPose Motion(DogClip clip, float u)
    {
        var name = clip.Name;
        var side = Side(name);
        // A loop keeps full strength, since a fade would make it stop at each repeat. In other
        // clips this takes a case's turns to 0 at both ends; Jump does without it because its
        // bumps already do so, and PlayDead because it has to end on the side.
        var fade = clip.Loop ? 1f : Envelope(u);
        // The cases rely on Turn and Shift changing p itself, since several drop the returned pose
        // and hand back p, and on turns of one bone adding up, as when Gait sways a neck that the
        // case has already lowered.
        var p = new DogPose();
        switch (clip.Pose)
        {
            case DogPoseKind.Idle:
                // Whole cycle counts bring a wave back at u 1 to its value at u 0, so a loop
                // closes without a jump. Keep the counts whole when changing them.
                Breathe(p, u, 1);
                p.Turn("Tail_1", 0f, 12f * S(u, 2)).Turn("Neck", 3f * S(u, 1)).Turn("Head", 0f, 5f * S(u, 1));
                return p;
            case DogPoseKind.Sit:
            case DogPoseKind.Lie:
                Breathe(p, u, 2);
                p.Turn("Tail_2", 0f, 6f * S(u, 1));
                if (name.EndsWith("02", StringComparison.Ordinal)) p.Turn("Neck", 25f).Turn("Hips", 0f, 0f, 8f).Turn("Head", 0f, 8f * S(u, 1));
                return p;
            case DogPoseKind.Sleep:
                Breathe(p, u, 1, 0.006f);
                return p;

            case DogPoseKind.Walk: return Gait(p, u, 20f, 25f, 0.012f, Walking, 1f);
            case DogPoseKind.Trot: return Gait(p, u, 28f, 40f, 0.02f, Diagonal, 1f);
            case DogPoseKind.Run: return Gallop(Gait(p, u, 38f, 50f, 0.025f, Galloping, 1f), u, 8f);
            case DogPoseKind.Sprint: return Gallop(Gait(p, u, 46f, 60f, 0.03f, Galloping, 1f), u, 12f);
            // A negative swing mirrors the path of the upper leg while the knee bends at the same
            // moments as before, so a paw is lifted on its way back instead of on its way forward.
            case DogPoseKind.Backward: return Gait(p, u, -18f, 25f, 0.01f, Walking, 1f);
            case DogPoseKind.Sneak:
                p.Shift("Hips", 0f, -0.07f, 0f).Turn("Neck", 25f).Turn("Tail_1", -30f);
                return Gait(p, u, 16f, 30f, 0.006f, Walking, 1f);
            case DogPoseKind.SniffWalk:
                p.Turn("Neck", 40f).Turn("Head", 6f * S(u, 4), 5f * S(u, 2));
                return Gait(p, u, 18f, 25f, 0.01f, Walking, 1f);
            case DogPoseKind.Crawl:
                return Lie().Then(Gait(p, u, 12f, 0f, 0f, Diagonal, 1f)).Then(new DogPose().Shift("Hips", 0f, 0.015f, 0f).Turn("Neck", 5f));
            case DogPoseKind.Limp:
                Gait(p, u, 16f, 20f, 0.02f, Walking, 1f);
                return p.Turn("UpperLeg_FR", -35f).Turn("LowerLeg_FR", 70f).Turn("Neck", 12f);
            case DogPoseKind.Scoot:
                // The clip that leads in grows from nothing to the full Sit pose. The loop begins
                // at exactly that pose, because its sine is 0 at u 0, so the two meet without a
                // jump.
                if (!clip.Loop) return Sit().Scaled(Smooth(u));
                return Sit().Then(Gait(new DogPose(), u, 0f, 0f, 0f, Diagonal, 1f))
                    .Then(new DogPose().Turn("UpperLeg_FL", -18f * S(u, 1)).Turn("UpperLeg_FR", 18f * S(u, 1)));
            case DogPoseKind.Swim:
                p.Turn("Neck", -25f).Turn("Tail_1", -20f);
                return Gait(p, u, 34f, 40f, 0f, Diagonal, 1f);
            case DogPoseKind.SwimIdle:
                p.Turn("Neck", -25f).Turn("Tail_1", -20f);
                return Gait(p, u, 16f, 20f, 0f, Diagonal, 1f);

            case DogPoseKind.Turn:
                // Sign gives -1, 0 or 1, so a clip whose Turn is 0 steps on the spot without
                // bending spine or neck.
                var way = MathF.Sign(clip.Turn);
                return Gait(p, u, 10f, 20f, 0.008f, Diagonal, 2f).Scaled(fade)
                    .Then(new DogPose().Turn("Spine", 0f, way * 10f * fade).Turn("Neck", 0f, way * 15f * fade));
            case DogPoseKind.Jump:
            case DogPoseKind.Leap:
                return Jump(u, clip.Pose == DogPoseKind.Leap);
            case DogPoseKind.Land:
                return Crouch(0.06f).Scaled(Bump(u, 0f, 0.4f, 1f));
            case DogPoseKind.Pounce:
                return Jump(u, true);

            case DogPoseKind.Nod:
                return p.Turn("Neck", 16f * S(u, 2) * fade);
            case DogPoseKind.HeadShake:
                return p.Turn("Neck", 0f, 25f * S(u, 3) * fade).Turn("Ear_L", 0f, 0f, 10f * S(u, 6) * fade).Turn("Ear_R", 0f, 0f, -10f * S(u, 6) * fade);
            case DogPoseKind.HeadTilt:
                return HeadTilt(p, fade);
            case DogPoseKind.Happy:
                return Happy(p, u, fade);
            case DogPoseKind.Yawn:
                return p.Turn("Neck", -25f * fade).Turn("Jaw", 38f * Bump(u, 0.2f, 0.5f, 0.8f)).Turn("Head", 0f, 0f, 8f * fade);
            case DogPoseKind.LookAround:
                // A name with a side holds the look 40 degrees that way. Without one the look
                // sweeps to both sides, up to 45 degrees under the fade, or 31.5 in a loop. The
                // head adds 0.3 of the neck's turn, so 40 degrees become 52 in all.
                var look = side != 0f ? side * 40f * fade : 45f * S(u, 1) * (clip.Loop ? 0.7f : fade);
                return p.Turn("Neck", -5f * fade, look).Turn("Head", 0f, look * 0.3f);
            case DogPoseKind.Alert:
                return p.Turn("Neck", -15f * fade).Turn("Ear_L", -15f * fade, 0f, -8f * fade).Turn("Ear_R", -15f * fade, 0f, 8f * fade).Turn("Tail_1", 25f * fade);
            case DogPoseKind.Bark:
                return Bark(p, clip, u);
            case DogPoseKind.Howl:
                return p.Turn("Neck", -55f * fade).Turn("Head", -10f * fade).Turn("Jaw", 25f * Bump(u, 0.15f, 0.5f, 0.9f))
                    .Shift("Hips", 0f, -0.03f * fade, 0f);
            case DogPoseKind.Growl:
                // The jaw trembles between 5 and 11 degrees, 24 times per clip, and does not close
                // until the fade takes it back.
                return p.Turn("Neck", 15f * fade).Shift("Hips", 0f, -0.04f * fade, 0f).Turn("Tail_1", -25f * fade)
                    .Turn("Jaw", (8f + 3f * S(u, 24)) * fade).Turn("UpperLeg_FL", -10f * fade).Turn("UpperLeg_FR", -10f * fade);
            case DogPoseKind.Sniff:
                return p.Turn("Neck", 45f * fade).Turn("Head", 5f * S(u, 12) * fade, 10f * S(u, 2) * fade);
            case DogPoseKind.Dig:
                p.Turn("Neck", 30f * fade).Shift("Hips", 0f, -0.02f * fade, 0f);
                // The left leg uses the positive half of the wave and the right leg the negative
                // half, so they dig in turn, six strokes each. Upper and lower leg turn by
                // opposite amounts, which keeps the lower leg's slant while the paw comes forward.
                p.Turn("UpperLeg_FL", -40f * Math.Max(0f, S(u, 6)) * fade).Turn("LowerLeg_FL", 40f * Math.Max(0f, S(u, 6)) * fade);
                return p.Turn("UpperLeg_FR", -40f * Math.Max(0f, -S(u, 6)) * fade).Turn("LowerLeg_FR", 40f * Math.Max(0f, -S(u, 6)) * fade);
            case DogPoseKind.ShakeOff:
                return p.Turn("Spine", 0f, 0f, 18f * S(u, 8) * fade).Turn("Chest", 0f, 0f, 24f * S(u, 8) * fade).Turn("Neck", 0f, 0f, 20f * S(u, 8) * fade)
                    .Turn("Ear_L", 0f, 0f, 25f * S(u, 8) * fade).Turn("Ear_R", 0f, 0f, 25f * S(u, 8) * fade);
            case DogPoseKind.Scratch:
                return Scratch(p, clip, u, fade);
            case DogPoseKind.Lick:
                return p.Turn("Neck", 45f * fade, -50f * fade).Turn("Jaw", 10f * Math.Max(0f, S(u, 6)) * fade);
            case DogPoseKind.Eat:
            case DogPoseKind.Drink:
                var rate = clip.Pose == DogPoseKind.Drink ? 10 : 6;
                var down = clip.Loop ? 1f : fade;
                // A clip that does not loop doubles the rate, to 20 jaw movements for drinking and
                // 12 for eating. Cutting the sine off at 0 keeps the jaw shut for half of each
                // cycle.
                return p.Turn("Neck", (clip.Pose == DogPoseKind.Drink ? 58f : 55f) * down).Turn("Jaw", 12f * Math.Max(0f, S(u, rate * (clip.Loop ? 1 : 2))) * down)
                    .Turn("UpperLeg_FL", -8f * down).Turn("UpperLeg_FR", -8f * down);
            case DogPoseKind.Roll:
                // The lying pose is fully in at u 0.15, when the body has turned about 22 degrees,
                // and starts to fade at 0.85, with about 22 degrees left to go. The legs are
                // therefore folded for nearly the whole roll.
                return Lie().Scaled(fade).Then(RollAbout(new Vector3(0f, 0.17f, 0f), 359f * Smooth(u)));

            case DogPoseKind.PickUp:
                // The jaw is shut again at u 0.66, while the neck is still about 28 degrees down,
                // so the mouth closes before the head is back up.
                return p.Turn("Neck", 50f * Bump(u, 0.1f, 0.5f, 0.85f)).Turn("Jaw", 25f * Bump(u, 0.2f, 0.45f, 0.66f));
            case DogPoseKind.Drop:
                // The jaw opens around the neck's lowest point at u 0.55, so the mouth lets go
                // while the head is down.
                return p.Turn("Neck", 40f * Bump(u, 0.15f, 0.55f, 0.9f)).Turn("Jaw", 25f * Bump(u, 0.5f, 0.6f, 0.8f));
            case DogPoseKind.Push:
                p.Turn("Neck", 40f * fade).Shift("Hips", 0f, -0.05f * fade, 0f);
                // The fade goes into the swing and the knee bend, not over the finished pose,
                // because the neck and hips in p are already faded and would be faded twice.
                return Gait(p, u, 12f * fade, 15f * fade, 0f, Diagonal, 2f);
            case DogPoseKind.OpenChest:
                var paw = Bump(u, 0.2f, 0.5f, 0.8f);
                return p.Turn("Neck", 25f * fade).Turn("UpperLeg_FR", -60f * paw).Turn("LowerLeg_FR", 50f * paw + 15f * S(u, 4) * paw);
            case DogPoseKind.StepUp:
                // The front legs step first. From u 0.4 to 0.7 both bumps are at work, so the hips
                // begin to tip back while the front legs are still coming down.
                var front = Bump(u, 0.1f, 0.35f, 0.7f);
                var hind = Bump(u, 0.4f, 0.65f, 0.95f);
                return p.Turn("Hips", -20f * front + 10f * hind).Turn("UpperLeg_FL", -60f * front).Turn("UpperLeg_FR", -60f * front)
                    .Turn("UpperLeg_HL", -40f * hind).Turn("UpperLeg_HR", -40f * hind).Turn("LowerLeg_HL", 60f * hind).Turn("LowerLeg_HR", 60f * hind);
            case DogPoseKind.Climb:
                return Climb(p, clip, u, fade);
            case DogPoseKind.Slide:
                return p.Shift("Hips", 0f, -0.08f * fade, 0f).Turn("UpperLeg_FL", -30f * fade).Turn("UpperLeg_FR", -30f * fade)
                    .Turn("UpperLeg_HL", 30f * fade).Turn("UpperLeg_HR", 30f * fade).Turn("Spine", 0f, 0f, -side * 10f * fade)
                    .Turn("Ear_L", 25f * fade).Turn("Ear_R", 25f * fade);

            case DogPoseKind.Bite:
                var lunge = Bump(u, 0.2f, 0.4f, 0.7f);
                // The side in the name and the suffix add up: a name with Left that ends in _R
                // aims at -35 + 15 = -20 degrees, and a name with neither bites straight ahead.
                var aim = (side != 0f ? side * 35f : 0f) + (name.EndsWith("_L", StringComparison.Ordinal) ? -15f : name.EndsWith("_R", StringComparison.Ordinal) ? 15f : 0f);
                return p.Shift("Chest", 0f, 0f, 0.04f * lunge).Turn("Neck", -10f * lunge, aim * fade).Turn("Jaw", 35f * Bump(u, 0.2f, 0.35f, 0.45f))
                    .Turn("UpperLeg_HL", 15f * lunge).Turn("UpperLeg_HR", 15f * lunge);
            case DogPoseKind.PawStrike:
                // Without a side the front legs strike in turn, three times each. With one, a
                // single blow by that side's leg peaks at u 0.4.
                if (side == 0f)
                    return p.Turn("UpperLeg_FL", -60f * Math.Max(0f, S(u, 3)) * fade).Turn("UpperLeg_FR", -60f * Math.Max(0f, -S(u, 3)) * fade).Shift("Hips", 0f, -0.03f * fade, 0f);
                var strike = Bump(u, 0.15f, 0.4f, 0.75f);
                var leg = side < 0f ? "FL" : "FR";
                return p.Turn("UpperLeg_" + leg, -70f * strike).Turn("LowerLeg_" + leg, 20f * strike).Turn("Neck", 0f, side * 10f * fade);
            case DogPoseKind.Crouch:
                return Crouch(name.EndsWith("Low", StringComparison.Ordinal) ? 0.1f : 0.06f).Scaled(fade).Then(new DogPose().Turn("Tail_1", 0f, 20f * S(u, 6) * fade));
            case DogPoseKind.Dodge:
                return p.Turn("Spine", 0f, 0f, -side * 20f * fade).Shift("Hips", side * 0.04f * fade, -0.03f * fade, 0f).Turn("Neck", 0f, -side * 20f * fade);
            case DogPoseKind.Hurt:
                // The loop is one still pose with the right front leg raised, so it repeats
                // without needing a wave.
                if (clip.Loop)
                    return p.Turn("UpperLeg_FR", -30f).Turn("LowerLeg_FR", 60f).Turn("Neck", 20f).Turn("Tail_1", -30f).Turn("Ear_L", 20f).Turn("Ear_R", 20f);
                var flinch = Bump(u, 0f, 0.25f, 0.8f);
                // A side leans the spine by up to 15 degrees. Without one the lean is 7.5 degrees,
                // one way for names with Back and the other way for the rest.
                var lean = side != 0f ? side : name.Contains("Back", StringComparison.Ordinal) ? 0.5f : -0.5f;
                return p.Turn("Neck", -20f * flinch).Turn("Spine", 0f, 0f, lean * 15f * flinch).Shift("Hips", 0f, -0.03f * flinch, 0f).Turn("Ear_L", 30f * flinch).Turn("Ear_R", 30f * flinch);
            case DogPoseKind.Dizzy:
                return p.Turn("Neck", 0f, 25f * S(u, 2) * fade, 15f * C(u, 2) * fade).Turn("Spine", 0f, 0f, 8f * S(u, 2) * fade).Shift("Hips", 0.02f * S(u, 2) * fade, 0f, 0f);
            case DogPoseKind.PlayDead:
                // Side gives -1 for left but OnSide takes +1 for left, hence the flipped sign; a
                // name without a side falls to the right. The pose is complete at u 0.5 and then
                // held. GetUp starts from that full pose, so the two clips join if their names
                // give the same side.
                return OnSide(side < 0f ? 1f : -1f).Scaled(Smooth(Math.Clamp(u / 0.5f, 0f, 1f)));
            case DogPoseKind.GetUp:
                return OnSide(side < 0f ? 1f : -1f).Scaled(1f - Smooth(u));
            case DogPoseKind.Pee:
                if (name.Contains("Female", StringComparison.Ordinal))
                    return Crouch(0.09f).Scaled(fade).Then(p.Turn("Tail_1", 30f * fade));
                return p.Turn("UpperLeg_HR", -20f * fade, 0f, 70f * fade).Turn("Hips", 0f, 0f, -10f * fade).Turn("Tail_1", 15f * fade);
            case DogPoseKind.Poop:
                return Crouch(0.08f).Scaled(fade).Then(p.Turn("Spine", -10f * fade).Turn("Tail_1", 40f * fade));

            default:
                // Posture changes: the blend of the two postures is the whole motion.
                return p;
        }
    }

    // ---- Motion pieces ---------------------------------------------------------------------------

    private static readonly float[] Walking = [0f, 0.5f, 0.75f, 0.25f];
    /// <summary>
    /// FL moves with HR, and FR with HL half a stride apart from them. The values are fractions of
    /// a stride.
    /// </summary>
    private static readonly float[] Diagonal = [0f, 0.5f, 0.5f, 0f];
    /// <summary>
    /// The legs of a pair are 0.12 of a stride apart, and the two pairs half a stride.
    /// </summary>
    private static readonly float[] Galloping = [0f, 0.12f, 0.5f, 0.62f];

    /// <summary>
    /// Legs swinging about the hips and shoulders by <paramref name="swing"/> degrees with the knees bending while each
    /// leg comes forward; <paramref name="cycles"/> strides per clip. Phases are FL, FR, HL, HR.
    /// </summary>
    private static DogPose Gait(DogPose p, float u, float swing, float knee, float bob, float[] phases, float cycles)
    {
        for (var i = 0; i < Legs.Length; i++)
        {
            // The phase sets where in its stride a leg is at u 0: phase 0.5 starts the angle at
            // pi, with the upper leg in the middle of its swing and the lift at its full 1.
            var a = 2f * MathF.PI * (cycles * u + phases[i]);
            // Lift is above 0 while the upper leg's turn is falling, which for a positive swing is
            // the way forward, as negative turns stretch the front legs forward in Lie. With phase
            // 0 and one cycle that is u 0.25 to 0.75, highest at 0.5; for the rest of the stride
            // the gait adds no knee bend.
            var lift = MathF.Max(0f, -MathF.Cos(a));
            p.Turn("UpperLeg_" + Legs[i], swing * MathF.Sin(a)).Turn("LowerLeg_" + Legs[i], knee * lift);
        }
        // The hips dip from their rest height twice per stride: with one cycle and a bob of 0.02
        // they are 0.02 down at u 0 and level at 0.25. The casts cut off fractions, so cycles has
        // to be whole for hips, tail and legs to stay in step.
        if (bob != 0f) p.Shift("Hips", 0f, -bob * (0.5f + 0.5f * C(u, (int)(2 * cycles))), 0f);
        if (swing != 0f) p.Turn("Tail_1", 0f, 10f * S(u, (int)cycles)).Turn("Neck", 3f * C(u, (int)(2 * cycles)));
        return p;
    }

    /// <summary>The spine flexing with each bound of a gallop.</summary>
    private static DogPose Gallop(DogPose p, float u, float flex) => p.Turn("Spine", flex * S(u, 1)).Turn("Chest", -flex * 0.5f * S(u, 1));

    /// <summary>
    /// The body lowered by <paramref name="depth"/> (puppy metres, about 0.04 to 0.1) with the legs bent so the paws
    /// stay on the ground: the hind legs fold at hip and hock, the front legs at the elbow.
    /// </summary>
    private static DogPose Crouch(float depth)
    {
        // Chest descends from Hips in the bone table, so its 0.3 share comes on top of the hips'
        // drop and the front legs have 1.3 times the depth to take up.
        var p = new DogPose().Shift("Hips", 0f, -depth, 0f).Shift("Chest", 0f, -0.3f * depth, 0f).Turn("Neck", 10f);
        BendHind(p, "HL", depth);
        BendHind(p, "HR", depth);
        // A straight line through 40 degrees at depth 0.06, giving 55 at 0.1. It still gives 17.5
        // at depth 0, so a partial crouch is made by scaling a full one, not by passing a small
        // depth.
        var front = 40f + 375f * (depth - 0.06f);
        // The three turns of a leg add up to 0, for example 40, -80 and 40, so the paw stays level
        // as the leg folds.
        foreach (var leg in new[] { "FL", "FR" }) p.Turn("UpperLeg_" + leg, front).Turn("LowerLeg_" + leg, -2f * front).Turn("Paw_" + leg, front);
        return p;
    }

    /// <summary>Folds one hind leg so that its paw stays on the ground with the hips <paramref name="depth"/> lower.</summary>
    private static DogPose BendHind(DogPose p, string leg, float depth)
    {
        // Depth 0.06 gives hip -60, hock 100 and paw -40; depth 0.1 gives -70, 120 and -50. The
        // paw takes back the sum of the other two, so it stays level. As with the front legs,
        // depth 0 does not give a straight leg.
        var hip = -60f - 250f * (depth - 0.06f);
        var hock = 100f + 500f * (depth - 0.06f);
        return p.Turn("UpperLeg_" + leg, hip).Turn("LowerLeg_" + leg, hock).Turn("Paw_" + leg, -hip - hock);
    }

    /// <summary>Crouch, spring (legs tucked, or stretched fore and aft for a leap), land.</summary>
    private static DogPose Jump(float u, bool stretch)
    {
        // The take-off crouch ends at u 0.3 and the landing crouch starts at 0.72, so the sum
        // stays within 0 to 1 and can scale one crouch.
        var crouch = Bump(u, 0f, 0.18f, 0.3f) + Bump(u, 0.72f, 0.85f, 1f);
        // Overlaps the end of the first crouch and the start of the second, so the legs pass from
        // bent to airborne and back without stopping in the rest pose. No upward shift is made
        // here.
        var air = Bump(u, 0.25f, 0.5f, 0.75f);
        var p = Crouch(0.07f).Scaled(crouch);
        if (stretch)
            return p.Then(new DogPose().Turn("UpperLeg_FL", -60f * air).Turn("UpperLeg_FR", -55f * air).Turn("UpperLeg_HL", 50f * air).Turn("UpperLeg_HR", 45f * air)
                .Turn("Neck", -10f * air).Turn("Tail_1", 20f * air));
        return p.Then(new DogPose().Turn("UpperLeg_FL", -40f * air).Turn("UpperLeg_FR", -40f * air).Turn("LowerLeg_FL", 60f * air).Turn("LowerLeg_FR", 60f * air)
            .Turn("UpperLeg_HL", -35f * air).Turn("UpperLeg_HR", -35f * air).Turn("LowerLeg_HL", 60f * air).Turn("LowerLeg_HR", 60f * air).Turn("Tail_1", 25f * air));
    }

    private static DogPose HeadTilt(DogPose p, float weight) =>
        p.Turn("Head", 0f, 0f, 25f * weight).Turn("Neck", -5f * weight).Turn("Ear_L", -10f * weight).Turn("Ear_R", 10f * weight);

    /// <summary>
    /// The absolute value turns a wave of four cycles into eight dips of the hips, and both front
    /// legs lift together on every second dip.
    /// </summary>
    private static DogPose Happy(DogPose p, float u, float weight) =>
        p.Turn("Tail_1", 15f * weight, 35f * S(u, 8) * weight).Turn("Tail_2", 0f, 20f * S(u, 8) * weight)
            .Turn("Jaw", 15f * weight).Turn("Ear_L", 20f * weight).Turn("Ear_R", 20f * weight)
            .Shift("Hips", 0f, -0.02f * MathF.Abs(S(u, 4)) * weight, 0f)
            .Turn("UpperLeg_FL", -12f * MathF.Max(0f, S(u, 4)) * weight).Turn("UpperLeg_FR", -12f * MathF.Max(0f, S(u, 4)) * weight)
            .Turn("Head", 0f, 0f, 10f * S(u, 2) * weight);

    /// <summary>Barks land at 0 s, then every 0.45 s for a triple and 0.65 s for a double: the jaw snaps open with each.</summary>
    private static DogPose Bark(DogPose p, DogClip clip, float u)
    {
        // A name with neither x3 nor x2 barks once, at k 0, where the spacing has no effect.
        var spacing = clip.Name.Contains("x3", StringComparison.Ordinal) ? 0.45f : 0.65f;
        var count = clip.Name.Contains("x3", StringComparison.Ordinal) ? 3 : clip.Name.Contains("x2", StringComparison.Ordinal) ? 2 : 1;
        // Working in seconds gives a bark the same speed in clips of any length. There is no fade,
        // so the clip has to outlast its last bark, which closes at 1.15 s for a triple, 0.9 s for
        // a double and 0.25 s for a single; a shorter one ends with the jaw open.
        var t = u * clip.Length;
        var open = 0f;
        for (var k = 0; k < count; k++)
        {
            var at = k * spacing;
            // The bump starts 0.02 s early, so the first frame already has the jaw about 3 of its
            // 32 degrees open. Taking the largest value, not the sum, keeps open within 1 even if
            // the spacing is made tighter.
            open = MathF.Max(open, Bump(t, at - 0.02f, at + 0.08f, at + 0.25f));
        }
        return p.Turn("Jaw", 32f * open).Turn("Neck", -12f * open).Shift("Chest", 0f, 0f, 0.01f * open).Turn("Ear_L", -10f * open).Turn("Ear_R", -10f * open);
    }

    private static DogPose Scratch(DogPose p, DogClip clip, float u, float fade)
    {
        // Any name without the suffix _R scratches with the left leg. Side would miss this suffix,
        // since it looks for the words Left and Right.
        var right = clip.Name.EndsWith("_R", StringComparison.Ordinal);
        var leg = right ? "HR" : "HL";
        var s = right ? 1f : -1f;
        // In the other postures the supporting leg needs no pose of its own, so just the
        // scratching leg and the neck move.
        if (clip.Posture != DogPosture.Stand)
            return p.Turn("UpperLeg_" + leg, -20f * fade, 0f, s * 20f * fade).Turn("LowerLeg_" + leg, (30f + 25f * S(u, 12)) * fade).Turn("Neck", 10f * fade, s * 30f * fade);
        // The hips drop onto the bent supporting leg; the chest keeps its height over the front legs.
        var support = BendHind(new DogPose().Shift("Hips", 0f, -0.06f, 0f).Shift("Chest", 0f, 0.06f, 0f), right ? "HL" : "HR", 0.06f).Scaled(fade);
        // Both halves already carry the fade, so the joined pose must not be scaled again.
        return support.Then(p.Turn("UpperLeg_" + leg, -75f * fade, 0f, s * 15f * fade).Turn("LowerLeg_" + leg, (60f + 20f * S(u, 12)) * fade)
            .Turn("Neck", 0f, s * 30f * fade).Turn("Head", 0f, 0f, -s * 20f * fade));
    }

    private static DogPose Climb(DogPose p, DogClip clip, float u, float fade)
    {
        // How much of the climbing pose is held: names ending in Start grow into it and names
        // ending in Down leave it. Loops and other names hold it from first to last frame, so they
        // do not begin or end in their posture.
        var hold = clip.Loop ? 1f : clip.Name.EndsWith("Down", StringComparison.Ordinal) ? 1f - Smooth(u) : clip.Name.EndsWith("Start", StringComparison.Ordinal) ? Smooth(u) : 1f;
        // Added to one front leg and taken from the other below, so the paws reach in turn. It is
        // 0 at both ends of a clip, which lets start, loop and end clips meet.
        var reach = clip.Loop ? 5f * S(u, 1) : 15f * S(u, 2) * fade;
        p.Turn("Hips", -35f * hold).Turn("UpperLeg_FL", -70f * hold + reach).Turn("UpperLeg_FR", -70f * hold - reach)
            .Turn("LowerLeg_FL", 40f * hold).Turn("LowerLeg_FR", 40f * hold).Turn("Neck", 25f * hold);
        if (clip.Name.EndsWith("_E", StringComparison.Ordinal)) p.Turn("Spine", 0f, 20f * fade);
        return p;
    }

    /// <summary>The whole dog turned about its long axis through <paramref name="pivot"/> (puppy metres above the root).</summary>
    private static DogPose RollAbout(Vector3 pivot, float degrees)
    {
        var turn = Pinecone.Engine.Maths.Euler(0f, 0f, degrees);
        // Turning the root alone would swing the body round the ground point. Moving it by the
        // pivot minus the turned pivot keeps the pivot still: at 180 degrees a pivot 0.17 up lands
        // 0.17 below, so the shift is 0.34 up. Both steps must use the same angle.
        var shift = pivot - Vector3.Transform(pivot, turn);
        return new DogPose().Turn("Root", 0f, 0f, degrees).Shift("Root", shift.X, shift.Y, shift.Z);
    }

    /// <summary>
    /// Returns nothing and changes p in place, so p must be a pose the caller owns.
    /// </summary>
    private static void Breathe(DogPose p, float u, int cycles, float depth = 0.004f) =>
        p.Shift("Chest", 0f, depth * S(u, cycles), 0f);

    // ---- Helpers -----------------------------------------------------------------------------

    /// <summary>−1 for a clip turned or done to the left, +1 to the right, 0 otherwise (by its name).</summary>
    public static float Side(string name)
    {
        // The match is case-sensitive and Left is tested first, so a name with both words counts
        // as left. The suffixes _L and _R are not seen here.
        if (name.Contains("Left", StringComparison.Ordinal)) return -1f;
        if (name.Contains("Right", StringComparison.Ordinal)) return 1f;
        return 0f;
    }

    /// <summary>
    /// The whole number of cycles makes u 0 and u 1 give the same value, 0 apart from rounding.
    /// </summary>
    private static float S(float u, int cycles) => MathF.Sin(2f * MathF.PI * cycles * u);

    /// <summary>
    /// Starts at 1 where S starts at 0, so motion driven by it is not at rest at u 0.
    /// </summary>
    private static float C(float u, int cycles) => MathF.Cos(2f * MathF.PI * cycles * u);

    public static float Smooth(float x)
    {
        // The clamp is relied on: Envelope passes values far outside 0 to 1 and needs them held at
        // the ends. The curve is flat at 0 and 1, so motions start and stop without a jerk.
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>0 outside (a, c), rising smoothly to 1 at b and falling back.</summary>
    public static float Bump(float x, float a, float b, float c)
    {
        // Expects a, b and c in rising order. The early return also keeps the divisions below from
        // meeting 0: with a equal to b, for example, any x that gets past it takes the falling
        // branch.
        if (x <= a || x >= c) return 0f;
        // For example, 0.3 with a 0.2, b 0.4 and c 0.7 is halfway up the rise and gives 0.5. The
        // two sides may differ in length, for a quick snap and a slow return.
        return x < b ? Smooth((x - a) / (b - a)) : 1f - Smooth((x - b) / (c - b));
    }

    /// <summary>In over the first 15 % of a clip, out over the last 15 %.</summary>
    public static float Envelope(float u) => Smooth(u / 0.15f) * (1f - Smooth((u - 0.85f) / 0.15f));
}
