/*
 * Checks the fixed tables that describe the dog, namely its skeleton, animator layers and coats,
 * together with the sound rows the game refers to by key. No world is built: the tests read static
 * rows and compare them with each other or with expected names and numbers. Some rules cross
 * tables, such as a layer length that has to match a clip, and a starting coat in the setup that
 * is an index into the coat list.
 */
using Pinecone.Content.Audio;
using Pinecone.Content.Dog;

namespace Pinecone.Game.Tests.Content;

public class DogContentTests
{
    [Theory]
    [InlineData("Root")]
    [InlineData("Head")]
    [InlineData("Nose")]
    public void SkeletonHasTheBonesTheGameFindsByName(string bone) => Assert.NotNull(DogRigTable.Bone(bone));

    [Fact]
    public void SkeletonIsOneTreeWithTheNoseAheadOfTheHead()
    {
        var names = DogRigTable.Bones.Select(b => b.Name).ToList();
        // Unlike the clip names, bone names are compared without regard to case, so Head and head
        // would count as a duplicate.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal("", DogRigTable.Bone("Root")!.Parent);
        // A parent that is not itself a bone in the table would leave its branch cut off from the
        // tree.
        Assert.All(DogRigTable.Bones.Where(b => b.Name != "Root"), b => Assert.Contains(b.Parent, names));

        var head = DogRigTable.Bone("Head")!.Position;
        var nose = DogRigTable.Bone("Nose")!.Position;
        Assert.True(nose.Z > head.Z, "the nose leads the head");
        Assert.All(DogRigTable.Bones, b => Assert.True(b.Position.Y >= 0f, b.Name + " above the ground"));
    }

    [Theory]
    [InlineData("Seated greeting head", "Native head tilt")]
    [InlineData("Moving happy expression", "Native moving happy")]
    [InlineData("Sky gaze", "Native sky pose")]
    [InlineData("Sky curiosity", "Native sky tilt")]
    public void AnimatorHasTheNamedLayersAndStates(string layer, string state) =>
        Assert.Contains(DogRigTable.Layers, l => l.Name == layer && l.State == state);

    [Fact]
    public void HeadTiltLayerMatchesTheTiltClipThatSetsItsSpeed()
    {
        Assert.Equal("Attention tilt speed", DogRigTable.AttentionTiltSpeed);
        var tilt = DogRigTable.Layers.Single(l => l.Name == "Seated greeting head");
        // Equality is exact, without a tolerance, so the layer's length has to change together
        // with the tilt clip's.
        Assert.Equal(DogClipTable.Find("Dog_Head_Tilt")!.Length, tilt.Length);
        Assert.Equal(DogRigTable.Layers.Count, DogRigTable.Layers.Select(l => l.Index).Distinct().Count());
    }

    [Fact]
    public void ThreeCoatsWithTheAccountNamesAndPortraits()
    {
        // ToDictionary throws on a repeated key, so two coats with the same account name already
        // fail on this line.
        var byAccount = DogCoatTable.All.ToDictionary(c => c.AccountName, c => c.PortraitResource);
        Assert.Equal(3, byAccount.Count);
        Assert.Equal("DogPortraits438/chocolate", byAccount["巧克力"]);
        Assert.Equal("DogPortraits438/cream", byAccount["奶金"]);
        Assert.Equal("DogPortraits438/black_white", byAccount["黑白"]);
        // Each index must equal the row's position, so that a coat number can be used directly to
        // index the list, as SelectedCoat is in the next test.
        Assert.Equal([0, 1, 2], DogCoatTable.All.Select(c => c.Index));
        Assert.All(DogCoatTable.All, c => Assert.Contains("幼犬", c.DisplayName));
        Assert.Equal("_Color1", DogCoatTable.ColorProperty);
    }

    [Fact]
    public void TheCoatTheDogStartsWithIsTheBrightOne()
    {
        var start = DogCoatTable.All[DogSetupTable.Home.SelectedCoat];
        Assert.True(start.Color1.X > 0.85f, "the first coat renderer's _Color1 red is above 0.85");
        Assert.All(DogCoatTable.All, c => Assert.InRange(c.Color1.W, 1f, 1f));
    }

    [Fact]
    public void SoundKeysAreUnique() =>
        Assert.Equal(SoundTable.All.Count, SoundTable.All.Select(s => s.Key).Distinct(StringComparer.Ordinal).Count());

    [Theory]
    [InlineData("ZiroCompanion370.bark", true)]
    [InlineData("ZiroCompanion370.howl", true)]
    [InlineData("ZiroCompanion370.whimper435", true)]
    [InlineData("DogPerformance479/Hit1", true)]
    [InlineData("DogPerformance479/Hit2", true)]
    [InlineData("DogPerformance479/Growl", true)]
    [InlineData("DogPerformance479/Sniff", true)]
    [InlineData("Pinecone/Construction/NoticeFanfare", true)]
    [InlineData("Pinecone/Recruitment/ResumeVictory", true)]
    [InlineData("Pinecone/Broadcast/ThemeSong", false)]
    [InlineData("Pinecone/Broadcast/OpeningVoice", false)]
    [InlineData("Pinecone/Arrival506/FlightEngine", false)]
    public void SoundsTheGameNamesAreListedWithWhetherTheyMayBeMissing(string key, bool optional)
    {
        var sound = SoundTable.Find(key);
        Assert.NotNull(sound);
        Assert.Equal(optional, sound.Optional);
        // The text is demanded whatever the optional flag says, so a required sound needs it too.
        Assert.False(string.IsNullOrWhiteSpace(sound.WhenMissing));
    }

    [Fact]
    public void ProgrammeSoundsCoverTheirTimelines()
    {
        // The lyric cue sheet ends at 180.3 s; the opening narration's lines run from 2 s to 16.84 s.
        Assert.True(SoundTable.Find("Pinecone/Broadcast/ThemeSong")!.Length >= 180.3f);
        // The narration has to cover the span of its lines, not their end time: 16.84 - 2 = 14.84
        // s.
        Assert.True(SoundTable.Find("Pinecone/Broadcast/OpeningVoice")!.Length >= 14.84f);
        // The whimper step waits the whimper's length but at most 2.2 s.
        Assert.True(SoundTable.Find("ZiroCompanion370.whimper435")!.Length <= 2.2f);
    }
}
