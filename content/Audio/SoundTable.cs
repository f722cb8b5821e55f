/*
 * Holds the catalogue of generated sounds as plain data, apart from the code that computes their
 * samples. ContentSounds looks an entry up by key, picks a maker under the same key and passes it
 * the entry, whose Length fixes the clip's duration and sample rate. Origin decides the route to
 * the player: built-in entries are registered per world in list order, while scene-field ones are
 * requested by key. The list is built once, on first use of SoundTable, and is only read by the
 * synthesis code.
 */
namespace Pinecone.Content.Audio;

/// <summary>
/// Decides how a sound is delivered, not how it is made. RegisterBuiltIns skips all but BuiltIn
/// entries, and MakeAhead puts BuiltIn entries of at most 3 s first in its queue because
/// registration asks for those at once. A SceneField entry is fetched through ContentSounds.Field,
/// which keeps one clip per world.
/// </summary>
public enum SoundOrigin
{
    /// <summary>Loaded by path from the built-in resources.</summary>
    BuiltIn,
    /// <summary>An audio clip that the scene sets on a component field.</summary>
    SceneField,
}

/// <summary>
/// A sound the system plays. <see cref="Optional"/> sounds may be left out: the component that plays it then logs a warning
/// or carries on silently, as <see cref="WhenMissing"/> says.
/// </summary>
/// <param name="Key">The built-in path, or the component and field that hold the clip.</param>
/// <param name="Length">Clip length in seconds for the synthesiser.</param>
/// <param name="Character">What the synthesised sound should be like.</param>
public sealed record ContentSound(
    string Key,
    SoundOrigin Origin,
    bool Optional,
    string WhenMissing,
    float Length,
    bool Loop,
    string Character);

/// <summary>
/// Each key here must match one in the Makers dictionary of ContentSounds exactly. With a maker but
/// no entry, MakeNow returns null and MakeAhead passes the key over. A BuiltIn entry needs a maker,
/// since registration treats the made clip as non-null.
/// </summary>
public static class SoundTable
{
    /// <summary>
    /// Ends in a slash because cue names are appended directly, giving "DogPerformance479/Hit1".
    /// The maker keys are built from the same constant, so both sides change together.
    /// </summary>
    public const string DogPerformancePath = "DogPerformance479/";

    /// <summary>
    /// Lengths are tied to times and frequencies fixed in the makers. Above 3 s a built-in clip is
    /// made on first load; above 5 s the rate drops to 22,050 Hz, so the 182 s theme takes
    /// 4,013,100 samples. The 15 s narration leaves room for its last phrase, which ends at 12.2 +
    /// 2.6 = 14.8 s. Loops need whole cycles: the 3 s bus engine holds 165 cycles of its 55 Hz
    /// pulse, but 3.5 s would hold 192.5 and click at the seam.
    /// </summary>
    public static readonly IReadOnlyList<ContentSound> All =
    [
        // The dog.
        new("ZiroCompanion370.bark", SoundOrigin.SceneField, true, "barks play silently", 0.35f, false,
            "short puppy bark: two noisy pulses around 600 Hz"),
        new("ZiroCompanion370.howl", SoundOrigin.SceneField, true, "the howl plays silently", 2.4f, false,
            "rising then falling howl, a sine sweep 500-900-600 Hz with vibrato"),
        new("ZiroCompanion370.whimper435", SoundOrigin.SceneField, true,
            "the whimper step waits 0.6 s silently and the host is not offered \"whimper\"", 1.6f, false,
            "soft high whine, 1.1-1.4 kHz, two short dips"),
        new(DogPerformancePath + "Hit1", SoundOrigin.BuiltIn, true, "the live cue is skipped", 0.4f, false, "light thump and yelp"),
        new(DogPerformancePath + "Hit2", SoundOrigin.BuiltIn, true, "the live cue is skipped", 0.45f, false, "thump and a shorter yelp"),
        new(DogPerformancePath + "Growl", SoundOrigin.BuiltIn, true, "the live cue is skipped", 1.5f, false, "low rumbling growl, noise under 200 Hz"),
        new(DogPerformancePath + "Sniff", SoundOrigin.BuiltIn, true, "the live cue is skipped", 0.8f, false, "three quick sniffs, filtered noise bursts"),

        // The dog's garden.
        new("ZiroHome373.frisbeeThrowAudio447", SoundOrigin.SceneField, true, "no throw sound and no count", 0.5f, false, "whoosh of a thrown disc"),
        new("ZiroHome373.poolWaterAudio442", SoundOrigin.SceneField, true, "no swim sound and no count", 4f, true, "paddling and lapping water loop"),
        new("ZiroHome373.poolEntryAudio446", SoundOrigin.SceneField, true, "no entry splash sound and no count", 1f, false, "big splash"),
        new("ZiroHome373.poolExitAudio447", SoundOrigin.SceneField, true, "no exit splash sound and no count", 0.9f, false, "dripping scramble out of water"),

        // The town's built-in sounds.
        new("Pinecone/Broadcast/ThemeSong", SoundOrigin.BuiltIn, false,
            "live programmes cannot be created (\"直播动画音源尚未安装\"); story shots log \"TOWN_STORY488 theme missing\" and run silent; the arrival music stays silent",
            182f, false, "the town's theme song, 3 minutes; its lyric cues run to 180.3 s"),
        new("Pinecone/Broadcast/OpeningVoice", SoundOrigin.BuiltIn, false,
            "live programmes cannot be created (\"直播动画音源尚未安装\")", 15f, false,
            "the opening narration, five lines from 0 to about 14.8 s"),
        new("Pinecone/Arrival506/FlightEngine", SoundOrigin.BuiltIn, false,
            "not handled by the flight opening, which plays whatever clip it loads: provide it", 4f, true, "steady airliner cabin drone"),
        new("Pinecone/Construction/NoticeFanfare", SoundOrigin.BuiltIn, true,
            "warning \"Construction notice fanfare is missing\"; the ceremony goes on silently", 2.5f, false, "short brass fanfare"),
        new("Pinecone/Recruitment/ResumeVictory", SoundOrigin.BuiltIn, true,
            "warning \"Recruitment resume notice audio is missing\"; no sound", 2.5f, false, "bright rising chime"),

        // The town scene's own clips.
        new("TownArrival388.completionSound418", SoundOrigin.SceneField, true, "the celebration plays without its chime", 1.5f, false, "completion chime"),
        new("TownArrival388.welcomeVoice", SoundOrigin.SceneField, true, "the classic arrival has no narration", 8f, false, "welcome narration"),
        new("TownArrivalSequence390.engineClip", SoundOrigin.SceneField, true, "never played", 3f, true, "bus engine loop"),
        new("TownArrivalSequence390.brakeClip", SoundOrigin.SceneField, true, "that cue is skipped", 1.2f, false, "air brake hiss"),
        new("TownArrivalSequence390.busDoorClip", SoundOrigin.SceneField, true, "that cue is skipped", 1f, false, "bus door sliding open"),
        new("TownArrivalSequence390.landingClip", SoundOrigin.SceneField, true, "that cue is skipped", 0.5f, false, "step down onto pavement"),
        new("TownArrivalSequence390.doorOpenClip", SoundOrigin.SceneField, true, "that cue is skipped", 0.8f, false, "house door opening"),
        new("TownArrivalSequence390.doorCloseClip", SoundOrigin.SceneField, true, "that cue is skipped", 0.8f, false, "house door closing"),
        new("TownArrivalSequence390.footstepClip", SoundOrigin.SceneField, true, "those cues are skipped", 0.25f, false, "one footstep on wood"),
        new("PineconeCoastalLife361.gullVoice", SoundOrigin.SceneField, true,
            "the gull pass flies silently and never raises the gull call", 6f, false, "gull calls"),
        new("PineconeCoastalLife361.planeVoice", SoundOrigin.SceneField, true, "the plane flies silently", 14f, false, "propeller plane passing"),
        new("PineconeCoastalLife361.surfVoice", SoundOrigin.SceneField, true, "no surf", 8f, true, "surf on a sandy shore"),
    ];

    /// <summary>
    /// Scans the list in order, so the first of two equal keys wins, and returns null when none
    /// matches. The comparison is ordinal, like that of the maker dictionary:
    /// "ZiroCompanion370.Bark" does not find the entry ending in "bark".
    /// </summary>
    public static ContentSound? Find(string key) => All.FirstOrDefault(s => string.Equals(s.Key, key, StringComparison.Ordinal));
}
