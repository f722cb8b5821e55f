/*
 * Runs the companion against the engine's Animator and AudioSource, which it reaches through
 * EngineDogAnimator and EngineDogVoice. EngineDog assembles the scene object and steps the world
 * once, so each test starts after the companion's first frame. The tests then check the settings
 * the companion imposes, the states it plays and the sound it makes.
 */
using Pinecone.Engine;
using Pinecone.Engine.Animation;
using Pinecone.Engine.Audio;
using Pinecone.Game.Pet;

namespace Pinecone.Game.Tests.Pet;

/// <summary>The companion on the engine's own animator and audio source, as the scene sets it up.</summary>
public class ZiroCompanionEngineTests
{
    private static (World World, ZiroCompanion370 Dog, Animator Animator) EngineDog(Action<SceneObject>? before = null)
    {
        var world = new World(new WorldOptions { RandomSeed = 3 });
        var dog = world.CreateObject("Ziro");
        // The object stays inactive until it is complete, because clips is assigned only after the
        // companion has been added. The before callback runs ahead of that, so a component it adds
        // is there for the companion to find.
        dog.SetActive(false);
        var clips = DogFixture.AllClips.Select(DogFixture.Clip).ToArray();
        var controller = AnimatorController.ForClips(clips);
        controller.AddLayer(ZiroCompanion370.GreetingHeadLayer, 0f).AddState("Native head tilt", null);
        var animator = dog.AddComponent<Animator>();
        animator.Controller = controller;
        // Differs from the value the companion should set, so that the change to AlwaysAnimate is
        // visible.
        animator.CullingMode = AnimatorCullingMode.CullWhenOffscreen;
        before?.Invoke(dog);
        var companion = dog.AddComponent<ZiroCompanion370>();
        companion.clips = clips;
        dog.SetActive(true);
        world.Step(DogFixture.Dt);
        return (world, companion, animator);
    }

    [Fact]
    public void The_companion_drives_the_engine_animator_it_finds_on_its_object()
    {
        var (world, dog, animator) = EngineDog();

        Assert.IsType<EngineDogAnimator>(dog.animator);
        Assert.True(animator.ApplyRootMotion);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);
        Assert.Equal("Dog_Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1, dog.GreetingLayer410);

        Assert.True(dog.Command("挖地"));
        // Gives the crossfade time to end, so that the current state is the new clip.
        world.Advance(0.3f);
        Assert.Equal("Dog_Dig", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(dog.animator!.IsInState(0, "Dog_Dig"));

        // a clip name with a "." plays the state with "_" in its place
        world.Advance(3f);
        dog.StartRoutine(dog.Native441("Dog_Ledge_0.50M", 1));
        world.Advance(0.3f);
        Assert.Equal("Dog_Ledge_0_50M", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void The_voice_is_the_objects_audio_source_made_quieter_and_mostly_flat()
    {
        var (_, made, _) = EngineDog();
        var source = Assert.IsType<EngineDogVoice>(made.voice).Source;
        Assert.Same(made.SceneObject, source.SceneObject);
        Assert.Equal((0.45f, 0.2f), (source.Volume, source.SpatialBlend));

        AudioSource? own = null;
        var (_, reused, _) = EngineDog(dog => own = dog.AddComponent<AudioSource>());
        Assert.Same(own, Assert.IsType<EngineDogVoice>(reused.voice).Source);
        // A second source here would mean that the existing one was not reused.
        Assert.Single(reused.SceneObject.GetComponents<AudioSource>());
        Assert.Equal(0.45f, own!.Volume);
    }

    [Fact]
    public void A_bark_is_heard_on_the_engine_voice()
    {
        var (world, dog, _) = EngineDog();
        dog.bark = AudioSynth.Tone("bark", 600f, 0.3f);
        dog.Command("叫一声");
        var voice = (EngineDogVoice)dog.voice!;
        Assert.True(voice.IsPlaying);
        // The tone lasts 0.3 s, so 0.6 s is enough for the voice to fall silent.
        world.Advance(0.6f);
        Assert.False(voice.IsPlaying);
    }
}
