using Pinecone.Engine.Content;
using Pinecone.Engine.Audio;
using System.Collections;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// Live-programme forms of the actions the dog home presents as live tricks, with their cue sounds.
public sealed partial class ZiroCompanion370
{
    /// <summary>Folder of the live cue sounds in the built-in content: "Hit1", "Hit2", "Growl", "Sniff".</summary>
    public const string LiveCueFolder = "DogPerformance479/";

    /// <summary>The cue sound of a clip, when the voice and the sound are there: a hit, a growl or a sniff.</summary>
    public void PlayLiveCue479(string clip)
    {
        if (voice == null || clip == null) return;
        string? cue = null;
        if (clip.StartsWith("Dog_Damage_", StringComparison.Ordinal)) cue = World.Random.Value < 0.5f ? "Hit1" : "Hit2";
        else if (clip == "Dog_Combat_Idle_Growl") cue = "Growl";
        else if (clip.Contains("Smell", StringComparison.Ordinal)) cue = "Sniff";
        if (cue == null) return;
        var sound = World.Content().Load<AudioClip>(LiveCueFolder + cue);
        if (sound == null) return;
        voice.PlayOneShot(sound, cue == "Growl" ? 0.5f : 0.7f);
        LiveAudioCues479++;
    }

    /// <summary>Live "装受伤": the hit with its cue, an injured idle with a whimper for 2.4 s, then idle for 0.8 s.</summary>
    public IEnumerator LiveHurt479(string clip)
    {
        PlayLiveCue479(clip);
        yield return Play(clip, 1);
        animator?.CrossFadeInFixedTime("Dog_Injured_Idle", 0.16f);
        if (voice != null && whimper435 != null)
        {
            voice.PlayOneShot(whimper435, 0.42f);
            LiveAudioCues479++;
        }
        yield return new WaitSeconds(2.4f);
        animator?.CrossFadeInFixedTime("Dog_Idle", 0.2f);
        yield return new WaitSeconds(0.8f);
    }

    /// <summary>
    /// Live form of a simple action: nods, head shakes and paw taps twice, anything else as usual; the trick lasts
    /// at least 3.5 s, the rest of it in the resting loop.
    /// </summary>
    public IEnumerator LiveShort479(ZiroAction371 action, string clip)
    {
        var twice = action.name is "点头" or "摇头" or "左爪拍击" or "右爪拍击";
        var start = Time.TimeSinceStartDouble;
        PlayLiveCue479(clip);
        if (twice)
        {
            yield return Play(clip, 1);
            yield return Play(clip, 1);
        }
        else
        {
            yield return Play(clip, action.cycles);
        }
        var elapsed = Time.TimeSinceStartDouble - start;
        if (elapsed < 3.5)
        {
            if (!action.hold)
                animator?.CrossFadeInFixedTime(resting == "sit" ? "Dog_Sit_01" : resting == "lie" ? "Dog_Lie_01" : "Dog_Idle", 0.18f);
            yield return new WaitSeconds((float)(3.5 - elapsed));
        }
    }
}
