using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Physics;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;
using Pinecone.Game.Life;
using Pinecone.Game.Town;

namespace Pinecone.Game.Panels;

/// <summary>
/// The live programme player: eight scripted camera programmes over the town with the theme song, the opening
/// narration and bilingual captions. Hosted (made at run time by the training quiz, kept by the town director, which
/// leaves it the camera while a programme plays) or in the rehearsal scene with its preview window and self-check.
/// Its passes run after every other component, so its pose is the frame's final camera pose.
/// <para>One file per concern: fields, table and lifecycle (here); hosted mode (Hosted); programme dispatch and camera
/// scripts (Timeline); clock and sound (Audio); picture and captions (Captions); the rehearsal window and settings
/// (Rehearsal); the self-check (Audit).</para>
/// </summary>
[ExecutionOrder(900)]
public partial class TownLiveRehearsal460 : Component
{
    /// <summary>Hosted mode (made by the quiz in the town).</summary>
    public bool hosted463;
    /// <summary>A hosted programme plays (from its start until it stops).</summary>
    public bool HostedActive463 { get; protected set; }
    /// <summary>The host's request number of the current or last hosted programme.</summary>
    public int HostedRequest463 { get; protected set; }
    /// <summary>Request number of the last hosted programme that ended.</summary>
    public int HostedCompleted463 { get; protected set; }
    /// <summary>Failure text of the last hosted programme; empty on success.</summary>
    public string HostedError463 { get; protected set; } = "";

    public readonly Dictionary<AudioSource, bool> muted463 = [];
    public readonly Dictionary<Renderer, bool> hidden463 = [];
    public TownArrival388.Pose savedCamera463;
    public Rect savedRect463;
    public float savedAspect463;

    public TownArrival388? arrival;
    public Transform? dog;
    public Transform? animationRoot;
    public Transform? boat;
    public AnimationClip? run;
    public MeshCollider? beachGround;
    public PineconeFountain363[] fountains = [];
    public PineconeFountainEffects366[] fountainEffects = [];
    public AudioClip? theme;
    public AudioClip? narration;
    public Font? font;
    public float musicGain = 0.55f;
    public float voiceGain = 1f;
    public float followHeight = 2.8f;
    public float fieldOfView = 60f;
    public bool loop = true;
    public AudioSource? music;
    public AudioSource? voice;
    public Camera? view;
    public float time;
    public int selection;
    public bool playing;
    public bool wasArrivalShot;
    public GuiStyle? heading, label, button, caption;
    public Rect picture;
    public Vector2 menuScroll;
    public string error = "";

    /// <summary>Programme names, by index.</summary>
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[]
    {
        "开场 · 新配音", "海滩 · 小狗奔跑", "特写 · 船只浮动", "特写 · 喷泉环绕", "特写 · 灯塔环绕", "主题曲 · 小岛漫游", "五景连播 · 23 秒", "完整 MTV",
    });

    /// <summary>Length of the beach programme.</summary>
    public const float BeachDuration = 15f;

    /// <summary>The music video's length.</summary>
    public const float MtvDuration = 95.5f;

    /// <summary>The opening's length.</summary>
    public const float OpeningDuration = 40f;

    /// <summary>Seconds of programme time at which the narration starts.</summary>
    public const float NarrationStart = 2f;

    /// <summary>The length of programme <paramref name="index"/> (the theme tour lasts the theme clip).</summary>
    public float DurationOf(int index) => index switch
    {
        0 => OpeningDuration,
        1 => BeachDuration,
        2 or 3 or 4 => 10f,
        5 => theme?.Length ?? 0f,
        6 => 23f,
        _ => MtvDuration,
    };

    /// <summary>Where on the theme song programme <paramref name="index"/>'s time 0 lies.</summary>
    public static float MusicOffsetOf(int index) => index switch
    {
        1 or 6 => 68.5f,
        2 or 3 or 4 => 13.7f,
        _ => 0f,
    };

    public float Duration => DurationOf(selection);
    public float MusicOffset => MusicOffsetOf(selection);
    public bool HasNarration => selection is 0 or 7;

    /// <summary>First frame: the rehearsal start (nothing in hosted mode).</summary>
    protected override void OnFirstFrame()
    {
        if (!hosted463) StartRehearsal();
    }

    /// <summary>Update pass (order 900): keys, the programme clock and the volumes; hosted only while a programme plays.</summary>
    protected override void OnUpdate()
    {
        if (hosted463 && !HostedActive463) return;
        Advance(Time.UnscaledDeltaTime);
    }

    /// <summary>Late pass (last of the frame): the camera and scene for the current time.</summary>
    protected override void OnLateUpdate()
    {
        if (hosted463 && !HostedActive463) return;
        Sample();
    }

    /// <summary>GUI pass: the rehearsal window, then the blackout and the captions.</summary>
    protected override void OnGui()
    {
        if (hosted463)
        {
            if (!HostedActive463) return;
            DrawOverlay();
            return;
        }
        DrawWindow();
        DrawOverlay();
    }

    /// <summary>Paused: a hosted programme ends with its notice; in rehearsal the clock and the sound stop.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (!paused) return;
        if (hosted463)
        {
            FinishHosted463(PausedText);
            return;
        }
        playing = false;
        SyncAudio();
    }

    /// <summary>Disabled: a hosted programme ends with its notice.</summary>
    protected override void OnDisabled()
    {
        if (hosted463) FinishHosted463(InterruptedText);
    }
}
