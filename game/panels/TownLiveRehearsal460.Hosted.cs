using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;
using Pinecone.Engine.Logging;
using Pinecone.Engine.Physics;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Town;

namespace Pinecone.Game.Panels;

// Hosted mode: the player made by the quiz in the town, its programmes tracked by the host's request numbers, and
// everything a programme takes over (sounds, the real dog, camera, viewport and aspect) put back at its end.
public partial class TownLiveRehearsal460
{
    public const string ThemePath = "Pinecone/Broadcast/ThemeSong";
    public const string VoicePath = "Pinecone/Broadcast/OpeningVoice";
    public const string HostedObjectName = "Live realtime programmes V463";
    public const string VisualDogName = "Broadcast visual dog (no account actions)";
    public const string RunClip = "Dog_Run_Forward";
    public const string MooredBoatName = "Cafe moored west 2";
    public const string BeachGroundName = "Pixel-traced main coast";
    public const string ClipsMissingText = "直播动画音源尚未安装";
    public const string UnknownProgrammeText = "未知直播动画";
    public const string StartFailedText = "动画启动失败，请重试";
    public const string PausedText = "动画已暂停，请重新开始";
    public const string InterruptedText = "动画已中断，请重试";

    /// <summary>The two clips, loaded once per world and shared by its players.</summary>
    private sealed class HostedClips
    {
        public AudioClip? Theme, Voice;
    }

    private static HostedClips ClipsOf(World world)
    {
        if (!world.Services.TryGet<HostedClips>(out var clips))
        {
            clips = new HostedClips();
            world.Services.Set(clips);
        }
        return clips;
    }

    /// <summary>Loads the theme song and the opening voice (each only while still missing); true when both are there.</summary>
    public static bool HostedSupported463(World world)
    {
        var clips = ClipsOf(world);
        var content = world.Content();
        clips.Theme ??= content.Contains(ThemePath) ? content.Load<AudioClip>(ThemePath) : null;
        clips.Voice ??= content.Contains(VoicePath) ? content.Load<AudioClip>(VoicePath) : null;
        return clips.Theme != null && clips.Voice != null;
    }

    /// <summary>
    /// Makes the hosted player for <paramref name="director"/>: a visual copy of the home dog that can only be posed,
    /// the run clip, the moored boat, the beach ground and two 2D sources. A missing piece throws, and nothing made on
    /// the way is left behind.
    /// </summary>
    public static TownLiveRehearsal460 CreateHosted463(TownArrival388 director)
    {
        var world = director.World;
        if (!HostedSupported463(world)) throw new InvalidOperationException(ClipsMissingText);
        var clips = ClipsOf(world);
        var o = world.CreateObject(HostedObjectName);
        o.SetActive(false);
        try
        {
            var player = o.AddComponent<TownLiveRehearsal460>();
            player.arrival = director;
            player.hosted463 = true;
            player.view = director.homeView?.view;
            player.font = director.homeView?.font;
            player.theme = clips.Theme;
            player.narration = clips.Voice;

            var companion = director.Home?.dog ?? throw new InvalidOperationException("the town has no home dog");
            var copy = PosableCopy(companion.SceneObject, o, VisualDogName);
            player.dog = copy.Transform;
            player.animationRoot = (copy.GetComponentsInChildren<Animator>(true).FirstOrDefault()?.SceneObject ?? copy).Transform;

            player.run = companion.clips.FirstOrDefault(c => c?.Name == RunClip)
                ?? throw new InvalidOperationException("the home dog has no clip " + RunClip);
            player.boat = director.worldMotion?.moored?.FirstOrDefault(m => m?.boat is { } b && b.SceneObject.Name.Contains(MooredBoatName, StringComparison.Ordinal))?.boat
                ?? throw new InvalidOperationException("no moored boat named " + MooredBoatName);
            player.beachGround = GroundOf(world) ?? throw new InvalidOperationException("no scene object " + BeachGroundName);
            player.fountains = [];
            player.fountainEffects = [];
            player.MakeSources();
            copy.SetActive(false);
            o.SetActive(true);
            return player;
        }
        catch
        {
            world.DestroyImmediate(o);
            throw;
        }
    }

    /// <summary>
    /// An inactive copy of <paramref name="source"/> under <paramref name="parent"/> that can only be posed: every script
    /// and audio source in it destroyed, every animator disabled; meshes kept and every renderer shown.
    /// </summary>
    public static SceneObject PosableCopy(SceneObject source, SceneObject parent, string name)
    {
        var world = source.World;
        var copy = world.Instantiate(source, parent, false);
        copy.Name = name;
        foreach (var part in copy.GetComponentsInChildren<Component>(true).ToArray())
        {
            if (part is Animator animator) animator.Enabled = false;
            else if (part is Renderer renderer)
            {
                // The copy is shown whatever hid the original when it was copied (the town hides the dog at times).
                renderer.Enabled = true;
                renderer.ForceRenderingOff = false;
            }
            else if (part is not MeshFilter and not MeshCollider) world.DestroyImmediate(part);
        }
        return copy;
    }

    /// <summary>The beach ground's collider, added over its own mesh when it has none; null without the object.</summary>
    public static MeshCollider? GroundOf(World world)
    {
        if (world.FindByName(BeachGroundName, true) is not { } coast) return null;
        if (coast.GetComponent<MeshCollider>() is { } collider) return collider;
        var mesh = coast.GetComponent<MeshFilter>()?.SharedMesh ?? coast.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null) return null;
        collider = coast.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    /// <summary>The two 2D sources, silent until asked, not looping.</summary>
    public void MakeSources()
    {
        music = SceneObject.AddComponent<AudioSource>();
        voice = SceneObject.AddComponent<AudioSource>();
        foreach (var (source, clip) in new[] { (music, theme), (voice, narration) })
        {
            source.SpatialBlend = 0f;
            source.PlayOnEnable = false;
            source.Loop = false;
            source.Clip = clip;
        }
    }

    /// <summary>The hosted index of a programme name: "opening" 0, "beach" 1, "details" 6; −1 for any other.</summary>
    public static int HostedIndex(string? name) => name switch
    {
        "opening" => 0,
        "beach" => 1,
        "details" => 6,
        _ => -1,
    };

    /// <summary>
    /// Starts a hosted programme by name for the host's request (ignored for a request of 0 or less or while one
    /// plays). A step that fails puts back what was taken and ends the request with "动画启动失败，请重试".
    /// </summary>
    public void BeginHosted463(string? programme, int request, float volume)
    {
        if (request <= 0 || HostedActive463) return;
        HostedError463 = "";
        HostedRequest463 = request;
        HostedCompleted463 = 0;
        var index = HostedIndex(programme);
        if (index < 0)
        {
            HostedError463 = UnknownProgrammeText;
            return;
        }
        try
        {
            if (view is { IsDestroyed: false } camera)
            {
                savedCamera463 = new TownArrival388.Pose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
                savedRect463 = camera.Rect;
                savedAspect463 = camera.Aspect;
            }
            foreach (var source in World.FindAll<AudioSource>(true))
            {
                if (source == music || source == voice || muted463.ContainsKey(source)) continue;
                muted463[source] = source.Mute;
                source.Mute = true;
            }
            if (arrival?.Home?.dog is { IsDestroyed: false } real)
            {
                foreach (var renderer in real.SceneObject.GetComponentsInChildren<Renderer>(true))
                {
                    if (hidden463.ContainsKey(renderer)) continue;
                    hidden463[renderer] = renderer.ForceRenderingOff;
                    renderer.ForceRenderingOff = true;
                }
            }
            loop = false;
            HostedActive463 = true;
            var v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
            musicGain = 0.55f * v;
            voiceGain = v;
            Select(index, true);
            Log.Info("BROADCAST463 begin request=" + request + " programme=" + programme);
        }
        catch (Exception e)
        {
            Log.Error("BROADCAST463 start_failed request=" + request, e);
            HostedActive463 = true; // so that the finish below restores what the failed start took
            FinishHosted463(StartFailedText);
        }
    }

    /// <summary>Ends the hosted programme: sound, dog copy and cinematic stopped; sources, dog and camera put back.</summary>
    public void FinishHosted463(string? failure)
    {
        if (!hosted463 || !HostedActive463) return;
        HostedActive463 = false;
        playing = false;
        music?.Stop();
        voice?.Stop();
        dog?.SceneObject.SetActive(false);
        if (arrival?.sequence is { IsDestroyed: false } sequence) sequence.Finish();
        wasArrivalShot = false;
        foreach (var (source, mute) in muted463)
            if (!source.IsDestroyed) source.Mute = mute;
        muted463.Clear();
        foreach (var (renderer, off) in hidden463)
            if (!renderer.IsDestroyed) renderer.ForceRenderingOff = off;
        hidden463.Clear();
        if (arrival is { IsDestroyed: false } director)
        {
            director.Apply(savedCamera463);
            if (view is { IsDestroyed: false } camera)
            {
                camera.Rect = savedRect463;
                camera.Aspect = savedAspect463;
            }
        }
        HostedError463 = failure ?? "";
        HostedCompleted463 = HostedRequest463;
        Log.Info("BROADCAST463 finished request=" + HostedCompleted463 + " error=" + HostedError463);
    }

    /// <summary>Ends any hosted programme and forgets its request bookkeeping.</summary>
    public void ResetHostedSession463()
    {
        FinishHosted463("");
        HostedError463 = "";
        HostedRequest463 = 0;
        HostedCompleted463 = 0;
    }
}
