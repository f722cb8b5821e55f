/*
 * Covers two set-ups that differ from the plain offline overlay, both arranged in the rig's
 * `configure` callback. That callback runs after the scene is built but before its first frame, so
 * the overlays start with the changed flags or account. The tests then press captions and read
 * texts, state and log as a player would see them.
 */
using Pinecone.Engine.Logging;
using Pinecone.Engine.Settings;
using Pinecone.Game.Panels;
using Pinecone.Game.Session;

namespace Pinecone.Game.Tests.Panels;

/// <summary>The demonstration overlay, and the offline overlay handed an account client without a pet.</summary>
public sealed class PhoneOverlayVariantTests
{
    [Fact]
    public void The_demonstration_overlay_draws_its_own_version_and_feeds_as_a_preview()
    {
        using var rig = new PhoneHomeRig(configure: r =>
        {
            // The rig has just switched this overlay on; it goes off again so that only the
            // demonstration overlay draws.
            r.Overlay.Enabled = false;
            r.Demo.Enabled = true;
        });
        rig.Home.PauseAutonomy();
        rig.UntilIdle();
        rig.Step();
        Assert.True(rig.Draw.HasText("V378"));
        Assert.False(rig.Draw.HasText("V379"));
        Assert.DoesNotContain(rig.Draw.Texts, t => t.SourceText.StartsWith("选择小狗", StringComparison.Ordinal));
        var caption = rig.Home.hasMeal ? "未喂食演示" : "喂食演示";
        // Kept from before the press, because feeding flips the flag and the check compares
        // against the old value.
        var fed = rig.Home.hasMeal;
        rig.Press(caption);
        Assert.True(rig.Home.Busy);
        rig.UntilIdle();
        Assert.NotEqual(fed, rig.Home.hasMeal);

        rig.Step();
        rig.Press("互动动作");
        Assert.True(rig.Demo.expanded);
        Assert.Equal(438f, rig.Demo.Footer);
        Assert.Equal(1, rig.View.mode);
    }

    [Fact]
    public void With_an_account_without_a_pet_the_header_returns_and_refreshes_the_row_is_off_and_nothing_is_stored()
    {
        // Opened before the rig, since a coat restored in the constructor's frame would otherwise
        // go unseen.
        using var log = Log.Capture();
        TownAccountClient383? client = null;
        using var rig = new PhoneHomeRig(configure: r =>
        {
            var session = r.World.CreateObject("Account");
            // The object stays inactive throughout, so the overlay works with a client that has no
            // pet and was not connected.
            session.SetActive(false);
            client = session.AddComponent<TownAccountClient383>();
            client.home = r.Home;
            r.Overlay.account = client;
        });
        rig.Step();
        Assert.False(client!.HasPet);
        foreach (var caption in new[] { "返回", "我的小镇", "刷新", "去领养小狗", "喂粮 2,000", client.Status })
            Assert.True(rig.Draw.HasText(caption), caption);
        Assert.False(rig.Draw.HasText("B16 · 我的家与小狗"));
        Assert.False(rig.Draw.HasText("喂食为场景演示，不扣果币"));
        Assert.True(rig.Draw.FindText("回窝休息").Color.A < 1f);
        Assert.False(log.Contains("B16_DOG_RESTORED"));

        var coat = rig.Dog.selectedCoat;
        // A valid index other than the current one, so the refusal comes from the account and not
        // from the range check.
        rig.Overlay.ChooseDog((coat + 1) % 3);
        Assert.Equal(coat, rig.Dog.selectedCoat);
        // Passes when no settings service was registered at all, and also when there is one
        // without the key.
        Assert.False(rig.World.Services.TryGet<StoredSettings>(out var settings) && settings.HasKey(ZiroMobileHome379.ChoiceKey));
    }
}
