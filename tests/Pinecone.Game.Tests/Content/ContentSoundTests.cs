/*
 * Checks the synthesised sounds against the rows of the sound table. Built-in sounds are
 * registered with a world and loaded by path, scene-field sounds are asked for by key, and both
 * end in the same check of length and loudness. The last tests go to the generators directly and
 * compare samples, to show that a sound comes out the same whether or not it was made ahead.
 */
using Pinecone.Content.Audio;
using Pinecone.Engine;
using Pinecone.Engine.Audio;
using Pinecone.Engine.Content;

namespace Pinecone.Game.Tests.Content;

public class ContentSoundTests
{
    /// <summary>
    /// xUnit makes one test case of each key, so a new built-in row in the table is tested without
    /// a change here.
    /// </summary>
    public static readonly TheoryData<string> BuiltInPaths = new(SoundTable.All.Where(s => s.Origin == SoundOrigin.BuiltIn).Select(s => s.Key));

    public static readonly TheoryData<string> FieldKeys = new(SoundTable.All.Where(s => s.Origin == SoundOrigin.SceneField).Select(s => s.Key));

    private static void AssertSounds(AudioClip clip, ContentSound row)
    {
        Assert.Equal(row.Length, clip.Length, 3);
        var samples = clip.ToArray();
        var peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 1f);
        // Sound all through its body, not one click: a tenth of the samples at least is above 1 % of full scale.
        Assert.True(samples.Count(v => MathF.Abs(v) > 0.01f) > samples.Length / 10, row.Key + " is mostly silent");
    }

    [Theory]
    [MemberData(nameof(BuiltInPaths))]
    public void BuiltInSoundsLoadByTheirPathAtTheirLength(string path)
    {
        var world = new World();
        ContentSounds.RegisterBuiltIns(world);
        var clip = world.Content().Load<AudioClip>(path);
        Assert.NotNull(clip);
        AssertSounds(clip, SoundTable.Find(path)!);
    }

    [Theory]
    [MemberData(nameof(FieldKeys))]
    public void SceneFieldSoundsAreMadeOncePerWorld(string key)
    {
        var world = new World();
        var clip = ContentSounds.Field(world, key);
        Assert.NotNull(clip);
        // Same compares references: the second request must return the clip kept for this world,
        // not an equal new one.
        Assert.Same(clip, ContentSounds.Field(world, key));
        AssertSounds(clip, SoundTable.Find(key)!);
    }

    [Fact]
    public void TheDogsLiveCuesAreUnderTheirFolder()
    {
        var world = new World();
        ContentSounds.RegisterBuiltIns(world);
        // The lists are compared in order, so PathsUnder must return the cues in this sequence as
        // well as complete.
        Assert.Equal(
            ["DogPerformance479/Growl", "DogPerformance479/Hit1", "DogPerformance479/Hit2", "DogPerformance479/Sniff"],
            world.Content().PathsUnder("DogPerformance479/"));
    }

    [Fact]
    public void EveryTableSoundHasAGeneratorAndRegisteringTwiceKeepsTheFirstClips()
    {
        Assert.All(SoundTable.All, s => Assert.Contains(s.Key, ContentSounds.Keys));
        var world = new World();
        ContentSounds.RegisterBuiltIns(world);
        var bark = world.Content().Load<AudioClip>("DogPerformance479/Hit1");
        ContentSounds.RegisterBuiltIns(world);
        // If the second registration replaced the clip, whoever loaded it earlier would hold a
        // different object from the one later loads return.
        Assert.Same(bark, world.Content().Load<AudioClip>("DogPerformance479/Hit1"));
    }

    [Fact]
    public void SoundsAreTheSameEveryTime()
    {
        var a = ContentSounds.Make("ZiroCompanion370.bark")!.ToArray();
        var b = ContentSounds.Make("ZiroCompanion370.bark")!.ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void SoundsMadeAheadAreTheSamplesOfAFreshOneAndHandedOutOnce()
    {
        // Made on the background threads (or taken over by this one): the clip a scene gets must be the one synthesised
        // afresh, and a second world must not share the first one's clip.
        var fresh = SoundTable.All.Select(s => s.Key).ToDictionary(k => k, k => ContentSounds.Make(k)?.ToArray());
        // The reference samples above have to be taken before this call. A key whose generator
        // yields null is stored there as null, and must yield null again in the loop.
        ContentSounds.MakeAhead();
        foreach (var (key, samples) in fresh)
        {
            var first = ContentSounds.Make(key);
            var second = ContentSounds.Make(key);
            Assert.Equal(samples, first?.ToArray());
            if (first != null) Assert.NotSame(first, second);
        }
        Assert.Equal(Pinecone.Content.Ceremony.CeremonySounds.Applause().ToArray(), Pinecone.Content.Ceremony.CeremonySounds.Applause().ToArray());
    }
}
