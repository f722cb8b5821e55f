namespace Pinecone.Content.Dog;

public enum DogPosture
{
    Stand,
    Sit,
    Lie,
    Sleep,
}

public enum DogClipRole
{
    /// <summary>The clip of a catalogue action.</summary>
    Action,
    /// <summary>A posture change played by the posture machine.</summary>
    Transition,
    /// <summary>The eating loop of the full meal.</summary>
    Eating,
    /// <summary>An alternative that the clip phase may pick instead of an action's own clip.</summary>
    Variant,
    /// <summary>A clip that a routine plays around an action (recoveries, leaps, climbing, pool jumps).</summary>
    Helper,
}

/// <summary>What the generated clip shows, so the clip generator can key a plausible pose.</summary>
public enum DogPoseKind
{
    Idle, Sit, Lie, Sleep,
    Walk, Trot, Run, Sprint, Sneak, SniffWalk, Backward, Crawl, Limp, Scoot, Swim, SwimIdle,
    Turn, Jump, Leap, Land,
    Nod, HeadShake, HeadTilt, Happy, Yawn, LookAround, Alert,
    Bark, Howl, Growl, Sniff, Dig, ShakeOff, Scratch, Lick, Eat, Drink, Roll,
    PickUp, Drop, Push, OpenChest, StepUp, Climb, Slide,
    Bite, PawStrike, Pounce, Crouch, Dodge, Hurt, Dizzy, PlayDead, GetUp, Pee, Poop,
    SitDown, StandUp, LieDown, SitUp, FallAsleep, WakeUp,
}

/// <summary>
/// One animation clip of the dog model. Root motion is given per clip length: <see cref="Travel"/> metres
/// forward (negative backward), <see cref="Strafe"/> metres to the dog's right, <see cref="Rise"/> the peak
/// lift of a jump or climb and <see cref="Turn"/> degrees about up (positive turns right, clockwise seen
/// from above).
/// </summary>
public sealed record DogClip(
    string Name,
    DogClipRole Role,
    DogPoseKind Pose,
    DogPosture Posture,
    DogPosture EndPosture,
    float Length,
    bool Loop,
    float Travel = 0f,
    float Strafe = 0f,
    float Rise = 0f,
    float Turn = 0f)
{
    /// <summary>The animator state that plays the clip: its name with every "." replaced by "_".</summary>
    public string State => Name.Replace('.', '_');

    public bool HasRootMotion => Travel != 0f || Strafe != 0f || Rise != 0f || Turn != 0f;
}

public enum DogClipOmissionScope
{
    /// <summary>No generated dog carries the clip.</summary>
    EveryDog,
    /// <summary>Only a curated dog of the playground scene must lack it.</summary>
    CuratedPlaygroundDog,
}

/// <summary>A clip deliberately left out of a generated dog, so that its command is refused.</summary>
public sealed record DogClipOmission(string Clip, string Command, DogClipOmissionScope Scope, string Reason);

/// <summary>Every clip the dog's routines name, with the lengths and root motion they rely on.</summary>
public static class DogClipTable
{
    private const DogPosture St = DogPosture.Stand;
    private const DogPosture Si = DogPosture.Sit;
    private const DogPosture Li = DogPosture.Lie;
    private const DogPosture Sl = DogPosture.Sleep;

    public static readonly IReadOnlyList<DogClip> All =
    [
        // Catalogue actions, in catalogue order.
        A("Dog_Head_Tilt", DogPoseKind.HeadTilt, St, 1.6f),
        A("Dog_Happy", DogPoseKind.Happy, St, 2f),
        A("Dog_Yes", DogPoseKind.Nod, St, 1f),
        A("Dog_No", DogPoseKind.HeadShake, St, 1f),
        A("Dog_Idle_Yawn", DogPoseKind.Yawn, St, 2.2f),
        A("Dog_Idle_Look_Around", DogPoseKind.LookAround, St, 3f),
        A("Dog_Idle Look Left", DogPoseKind.LookAround, St, 2f),
        A("Dog_Idle Look Right", DogPoseKind.LookAround, St, 2f),
        A("Dog_Alert", DogPoseKind.Alert, St, 1.8f),
        // A bark lands at 0 s; the triple bark's extra barks at 0.45 s and 0.9 s fit inside it.
        A("Dog_Bark", DogPoseKind.Bark, St, 0.8f),
        A("Dog_Bark x3", DogPoseKind.Bark, St, 1.6f),
        A("Dog_Howl", DogPoseKind.Howl, St, 2.8f),
        A("Dog_Crawl", DogPoseKind.Crawl, St, 1.4f, loop: true, travel: 0.5f),
        A("Dog_Dig", DogPoseKind.Dig, St, 2.4f),
        A("Dog_Smell", DogPoseKind.Sniff, St, 2f),
        A("Dog_Shake_Water", DogPoseKind.ShakeOff, St, 1.6f),
        A("Dog_Idle_Scratch_Ear_L", DogPoseKind.Scratch, St, 2.2f),
        A("Dog_Idle_Scratch_Ear_R", DogPoseKind.Scratch, St, 2.2f),
        // The full meal cross-fades back into this clip 2.8 s in and waits out the rest.
        A("Dog_Eat 1", DogPoseKind.Eat, St, 3.6f),
        A("Dog_Drink1", DogPoseKind.Drink, St, 2.6f),
        A("Dog_Sit_01", DogPoseKind.Sit, Si, 2f, loop: true),
        A("Dog_Sit_02", DogPoseKind.LookAround, Si, 3f, loop: true),
        A("Dog_Lie_01", DogPoseKind.Lie, Li, 2.4f, loop: true),
        A("Dog_Lie_02", DogPoseKind.Lie, Li, 2.4f, loop: true),
        A("Dog_Lie_Licking", DogPoseKind.Lick, Li, 2.6f),
        A("Dog_Lie_Scratch", DogPoseKind.Scratch, Li, 2.4f),
        A("Dog_Sit_Bark", DogPoseKind.Bark, Si, 1f),
        A("Dog_Lie_Bark", DogPoseKind.Bark, Li, 1f),
        A("Dog_Sleep_P1", DogPoseKind.Sleep, Sl, 3f, loop: true),
        A("Dog_Idle", DogPoseKind.Idle, St, 2f, loop: true),
        A("Dog_Walk_Forward", DogPoseKind.Walk, St, 1f, loop: true, travel: 1.1f),
        A("Dog_Trot_Forward", DogPoseKind.Trot, St, 0.7f, loop: true, travel: 1.5f),
        A("Dog_Canter_Forward", DogPoseKind.Run, St, 0.6f, loop: true, travel: 1.9f),
        A("Dog_Run_Forward", DogPoseKind.Run, St, 0.5f, loop: true, travel: 2.1f),
        A("Dog_WalkBackward", DogPoseKind.Backward, St, 1.1f, loop: true, travel: -0.8f),
        A("Dog_Sneak_Walk_Forward", DogPoseKind.Sneak, St, 1.4f, loop: true, travel: 0.8f),
        A("Dog_Sneak_Trot_Forward", DogPoseKind.Sneak, St, 0.8f, loop: true, travel: 1f),
        A("Dog_Smell_Walk_Forward", DogPoseKind.SniffWalk, St, 1.4f, loop: true, travel: 0.9f),
        A("Dog_Smell_Trot_Forward", DogPoseKind.SniffWalk, St, 0.8f, loop: true, travel: 1.2f),
        A("Dog_Turn_Left", DogPoseKind.Turn, St, 1f, turn: -90f),
        A("Dog_Turn_Right", DogPoseKind.Turn, St, 1f, turn: 90f),
        A("Dog_Jump_InPlace", DogPoseKind.Jump, St, 1.2f, rise: 0.45f),
        A("Dog_Sleep_P2", DogPoseKind.Sleep, Sl, 3f, loop: true),
        A("Dog_Sleep_P3", DogPoseKind.Sleep, Sl, 3f, loop: true),
        A("Dog_Sprint_Forward", DogPoseKind.Sprint, St, 0.45f, loop: true, travel: 2.7f),
        A("Dog_Turn_Left 180", DogPoseKind.Turn, St, 1.3f, turn: -180f),
        A("Dog_Turn_Right 180", DogPoseKind.Turn, St, 1.3f, turn: 180f),
        A("Dog_Rolling", DogPoseKind.Roll, St, 2.2f),
        A("Dog_ScareJump", DogPoseKind.Jump, St, 1f, rise: 0.3f),
        // The pickup grips the disc 0.8 s in; the drop lets go at 0.65 s and lands it by 0.87 s.
        A("Dog_PickUp", DogPoseKind.PickUp, St, 1.2f),
        A("Dog_Drop", DogPoseKind.Drop, St, 1.1f),
        A("Dog_Push_Object_L_Low", DogPoseKind.Push, St, 1.6f),
        A("Dog_OpenChest_R", DogPoseKind.OpenChest, St, 2f),
        // Swim clips loop; in the pool the trip moves the dog (0.85 m/s, resting 0.16 m/s), matched here.
        A("Dog_Swim_Forward", DogPoseKind.Swim, St, 1.2f, loop: true, travel: 1.02f),
        A("Dog_Swim_Backwards", DogPoseKind.Swim, St, 1.2f, loop: true, travel: -1.02f),
        A("Dog_Swim_Left", DogPoseKind.Swim, St, 1.2f, loop: true, strafe: -1.02f),
        A("Dog_Swim_Right", DogPoseKind.Swim, St, 1.2f, loop: true, strafe: 1.02f),
        A("Dog_Swim_Idle", DogPoseKind.SwimIdle, St, 2f, loop: true, travel: 0.32f),
        A("Dog_Ledge_0.50M", DogPoseKind.StepUp, St, 1.4f, travel: 0.6f, rise: 0.5f),
        A("Dog_Climb_N", DogPoseKind.Climb, St, 1.6f, travel: 0.3f, rise: 0.35f),
        A("Dog_Climb_E", DogPoseKind.Climb, St, 1.6f, strafe: 0.3f, rise: 0.25f),
        A("Dog_Slide_Forward", DogPoseKind.Slide, St, 1.6f, travel: 0.4f),
        A("Dog_Slide_Left", DogPoseKind.Slide, St, 1.6f, strafe: -0.4f),
        A("Dog_Slide_Right", DogPoseKind.Slide, St, 1.6f, strafe: 0.4f),
        A("Dog_Attack_Bite_Forward v2", DogPoseKind.Bite, St, 1.2f),
        A("Dog_Attack_Bite_Left", DogPoseKind.Bite, St, 1.2f),
        A("Dog_Attack_Bite_Right", DogPoseKind.Bite, St, 1.2f),
        A("Dog_Attack_Paw_Left", DogPoseKind.PawStrike, St, 1f),
        A("Dog_Attack_Paw_Right", DogPoseKind.PawStrike, St, 1f),
        A("Dog_Attack_Scratch", DogPoseKind.PawStrike, St, 1.4f),
        A("Dog_Charge_High", DogPoseKind.Crouch, St, 1.2f),
        A("Dog_Charge_Low", DogPoseKind.Crouch, St, 1.2f),
        A("Dog_Combat_Idle_Growl", DogPoseKind.Growl, St, 2f),
        // Its second bark comes 0.65 s in.
        A("Dog_Bark_Combat_x2", DogPoseKind.Bark, St, 1.2f),
        A("Dog_Dodge_Left", DogPoseKind.Dodge, St, 0.9f, strafe: -0.35f),
        A("Dog_Dodge_Right", DogPoseKind.Dodge, St, 0.9f, strafe: 0.35f),
        A("Dog_Damage_Front_Left", DogPoseKind.Hurt, St, 0.8f),
        A("Dog_Injured_Walk_Forward", DogPoseKind.Limp, St, 1.2f, loop: true, travel: 0.8f),
        A("Dog_Stun", DogPoseKind.Dizzy, St, 2.4f),
        A("Dog_Death1_Left", DogPoseKind.PlayDead, St, 1.6f),
        A("Dog_Death1_Right", DogPoseKind.PlayDead, St, 1.6f),
        A("Dog_Pee_Male", DogPoseKind.Pee, St, 3f),
        A("Dog_Pee_Female", DogPoseKind.Pee, St, 3f),
        A("Dog_Poop", DogPoseKind.Poop, St, 3.4f),
        A("Dog_ButDragg_Walk_Forward", DogPoseKind.Scoot, St, 1.4f, loop: true, travel: 0.35f),

        // Posture machine.
        T("Dog_Sit_From_Idle", DogPoseKind.SitDown, St, Si, 0.9f),
        T("Dog_Sit_to_Idle", DogPoseKind.StandUp, Si, St, 0.8f),
        T("Dog_Sit_to_Lie", DogPoseKind.LieDown, Si, Li, 1f),
        T("Dog_Lie_to_Sit", DogPoseKind.SitUp, Li, Si, 0.9f),
        T("Dog_Lie_to_Sleep", DogPoseKind.FallAsleep, Li, Sl, 1.2f),
        T("Dog_Sleep_to_Lie", DogPoseKind.WakeUp, Sl, Li, 1.2f),

        // Eating loop: played for two cycles; the audits need at least 3 s of it in a meal.
        new("Dog_Eat1_Loop", DogClipRole.Eating, DogPoseKind.Eat, St, St, 2f, true),

        // Variants the clip phase picks at random among those the dog has.
        V("Dog_Damage_Front_Right", DogPoseKind.Hurt, 0.8f),
        V("Dog_Damage_Back_Left", DogPoseKind.Hurt, 0.8f),
        V("Dog_Damage_Back_Right", DogPoseKind.Hurt, 0.8f),
        V("Dog_Damage_Left", DogPoseKind.Hurt, 0.8f),
        V("Dog_Damage_Right", DogPoseKind.Hurt, 0.8f),
        V("Dog_Attack_Bite_Front_L", DogPoseKind.Bite, 1.2f),
        V("Dog_Attack_Bite_Front_R", DogPoseKind.Bite, 1.2f),

        // Helpers of the clip phase, the fixtures, the step leaps and the pool.
        H("Dog_Death_Recovery_Left", DogPoseKind.GetUp, 1.4f),
        H("Dog_Death_Recovery_Right", DogPoseKind.GetUp, 1.4f),
        H("Dog_ButtDrag_From_Default", DogPoseKind.Scoot, 0.6f),
        H("Dog_ButtDrag_To_Default", DogPoseKind.StandUp, 0.6f),
        H("Dog_Charge_Released", DogPoseKind.Pounce, 1f, travel: 0.6f, rise: 0.25f),
        H("Dog_Climb_Start", DogPoseKind.Climb, 0.8f, travel: 0.15f, rise: 0.1f),
        H("Dog_Climb_Idle", DogPoseKind.Climb, 1.2f, loop: true),
        // Its length is the time the dog takes to come down from the climbing frame.
        H("Dog_Climb_Down", DogPoseKind.Climb, 1.2f),
        H("Dog_Injured_Idle", DogPoseKind.Hurt, 2f, loop: true),
        // The step leap lasts this clip's length; the landing waits out its own.
        H("Dog_Jump_Trot", DogPoseKind.Leap, 0.6f, travel: 1f, rise: 0.4f),
        H("Dog_Land_Trot", DogPoseKind.Land, 0.4f),
        // A pool jump lasts 0.92 of this clip.
        H("Dog_Jump_Run", DogPoseKind.Leap, 1f, travel: 2f, rise: 0.6f),
    ];

    /// <summary>Clips left out on purpose, with the reason.</summary>
    public static readonly IReadOnlyList<DogClipOmission> Omissions =
    [
        new("Dog_Rolling", "打滚", DogClipOmissionScope.EveryDog,
            "The action review lists \"打滚\" among the commands a dog must refuse as unsupported; without its clip the dog refuses it."),
        new("Dog_Idle_Look_Around", "东张西望", DogClipOmissionScope.CuratedPlaygroundDog,
            "The action review expects a curated playground dog to refuse \"东张西望\"."),
        new("Dog_Sit_02", "坐着看看", DogClipOmissionScope.CuratedPlaygroundDog,
            "The action review expects a curated playground dog to refuse \"坐着看看\"."),
        new("Dog_Drink1", "喝水", DogClipOmissionScope.CuratedPlaygroundDog,
            "The action review expects a curated playground dog to refuse \"喝水\"."),
    ];

    public static DogClip? Find(string name) => All.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    /// <summary>The clips a generated dog carries: every clip but the omissions that apply to it.</summary>
    public static IEnumerable<DogClip> ClipsFor(DogSetup setup) =>
        All.Where(c => !Omissions.Any(o => o.Clip == c.Name && Applies(o, setup)) && !(setup.Playground && NeedsDogHome(c.Name)));

    /// <summary>
    /// Whether the clip is the clip of an action that only a dog home can perform (a swim, or a garden fixture): the
    /// companion hands such commands to the dog home, so the playground's dog, which has none, does not carry them
    /// and does not list them among its actions.
    /// </summary>
    public static bool NeedsDogHome(string clip) =>
        clip.StartsWith("Dog_Swim_", StringComparison.Ordinal)
        || Game.Pet.ZiroActions371.All.Any(a => a.clip == clip && Game.Pet.DogCatalogue441.Scenes.TryGetValue(a.name, out var kind) && Game.Pet.ZiroHome373.UsesFixture444(kind));

    private static bool Applies(DogClipOmission omission, DogSetup setup) => omission.Scope switch
    {
        DogClipOmissionScope.EveryDog => true,
        DogClipOmissionScope.CuratedPlaygroundDog => setup.Curated && setup.Playground,
        _ => false,
    };

    private static DogClip A(string name, DogPoseKind pose, DogPosture posture, float length, bool loop = false,
        float travel = 0f, float strafe = 0f, float rise = 0f, float turn = 0f) =>
        new(name, DogClipRole.Action, pose, posture, posture, length, loop, travel, strafe, rise, turn);

    private static DogClip T(string name, DogPoseKind pose, DogPosture from, DogPosture to, float length) =>
        new(name, DogClipRole.Transition, pose, from, to, length, false);

    private static DogClip V(string name, DogPoseKind pose, float length) =>
        new(name, DogClipRole.Variant, pose, St, St, length, false);

    private static DogClip H(string name, DogPoseKind pose, float length, bool loop = false, float travel = 0f, float rise = 0f) =>
        new(name, DogClipRole.Helper, pose, St, St, length, loop, travel, 0f, rise);
}
