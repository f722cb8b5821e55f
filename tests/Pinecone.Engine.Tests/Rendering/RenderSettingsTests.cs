/*
 * Checks the lighting environment a scene is drawn with: fog falloff, ambient light by direction,
 * saving and restoring settings, and which renderers and lights are collected. Most tests set up a
 * RenderSettings by hand and compare with values worked out on paper. The last builds a small
 * world, gathers its contents through RenderWorld.Collect and passes the lights to FindSun.
 */
using System.Numerics;
using Pinecone.Engine.Rendering;

namespace Pinecone.Engine.Tests.Rendering;

public class RenderSettingsTests
{
    [Theory]
    [InlineData(FogMode.Linear, 0f, 1f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 200f, 0f)]
    // e^(−0.01 · 100) = 0.3679; e^(−(0.01 · 100)²) = 0.3679 too, but at 50 m: e^(−0.5) = 0.6065 and e^(−0.25) = 0.7788.
    [InlineData(FogMode.Exponential, 50f, 0.60653f)]
    [InlineData(FogMode.ExponentialSquared, 50f, 0.77880f)]
    public void FogKeepsTheExpectedShareOfTheSurface(FogMode mode, float distance, float kept)
    {
        // Linear fog keeps (end − distance) / (end − start), so 60 gives (100 − 60) / 80 = 0.5,
        // held to 0..1 outside the range. The exponential modes use the density instead of the two
        // distances.
        var s = new RenderSettings { Fog = true, FogMode = mode, FogDensity = 0.01f, FogStartDistance = 20, FogEndDistance = 100 };
        Assert.Equal(kept, s.FogKept(distance), 4);
        s.Fog = false;
        Assert.Equal(1f, s.FogKept(distance));
    }

    [Fact]
    public void TrilightBlendsByFacing()
    {
        var s = new RenderSettings
        {
            AmbientMode = AmbientMode.Trilight,
            AmbientSkyColor = new Color(1, 0, 0),
            AmbientEquatorColor = new Color(0, 1, 0),
            AmbientGroundColor = new Color(0, 0, 1),
            AmbientIntensity = 0.5f,
        };
        Assert.Equal(new Color(0.5f, 0, 0), s.AmbientAt(Vector3.UnitY));
        Assert.Equal(new Color(0, 0.5f, 0), s.AmbientAt(Vector3.UnitX));
        Assert.Equal(new Color(0, 0, 0.5f), s.AmbientAt(-Vector3.UnitY));
        // The direction is used at its given length: y = 0.5 mixes half sky and half equator, and
        // the 0.5 intensity halves that to 0.25 each. Normalizing it first would give pure sky.
        Assert.Equal(new Color(0.25f, 0.25f, 0), s.AmbientAt(new Vector3(0, 0.5f, 0)));
        s.AmbientMode = AmbientMode.Flat;
        // Flat mode uses the sky colour in every direction, even straight down.
        Assert.Equal(new Color(0.5f, 0, 0), s.AmbientAt(-Vector3.UnitY));
    }

    [Fact]
    public void AProbeLightsInPlaceOfTheModeAndIsCopied()
    {
        var s = new RenderSettings
        {
            AmbientMode = AmbientMode.Flat,
            AmbientSkyColor = new Color(1, 1, 1),
            AmbientIntensity = 0.5f,
            AmbientProbe = new AmbientProbe(new Color(0.4f, 0, 0), new Color(0, 0.4f, 0), new Color(0, 0, 0.4f)),
        };
        // The probe's colours are final: neither the flat mode nor the intensity applies.
        Assert.Equal(new Color(0.4f, 0, 0), s.AmbientAt(Vector3.UnitY));
        Assert.Equal(new Color(0, 0, 0.4f), s.AmbientAt(-Vector3.UnitY));
        Assert.False(s.EffectiveAmbient().IsUniform);
        var saved = s.Copy();
        s.AmbientProbe = null;
        // Without the probe the flat mode applies again: white times the intensity 0.5, the same
        // from all sides.
        Assert.Equal(AmbientProbe.Uniform(new Color(0.5f, 0.5f, 0.5f)), s.EffectiveAmbient());
        s.CopyFrom(saved);
        // Copy must carry the probe as well, or restoring saved settings would lose it.
        Assert.Equal(saved.AmbientProbe, s.AmbientProbe);
    }

    [Fact]
    public void SavedCopyPutsTheFogBack()
    {
        var s = RenderWorld.Of(new World()).Settings;
        s.Fog = true;
        s.FogColor = new Color(0.2f, 0.3f, 0.4f);
        var saved = s.Copy();
        s.Fog = false;
        s.FogColor = Color.White;
        s.CopyFrom(saved);
        Assert.True(s.Fog);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), s.FogColor);
    }

    [Fact]
    public void CollectFindsEnabledRenderersAndLightsAndTheSun()
    {
        var world = new World();
        var render = RenderWorld.Of(world);
        var parent = world.CreateObject("Parent");
        world.CreateObject("Shown", parent).AddComponent<MeshRenderer>();
        var hidden = world.CreateObject("Hidden", parent);
        hidden.AddComponent<MeshRenderer>();
        // Hidden is excluded by its inactive object, Off by its disabled component, so the two
        // switches are tested separately.
        hidden.SetActive(false);
        var off = world.CreateObject("Off").AddComponent<LineRenderer>();
        off.Enabled = false;
        // Forced off: enabled, yet not drawn.
        world.CreateObject("Forced off", parent).AddComponent<MeshRenderer>().ForceRenderingOff = true;
        var point = world.CreateObject("Lamp").AddComponent<Light>();
        point.Type = LightType.Point;
        var sun = world.CreateObject("Sun").AddComponent<Light>();

        var renderers = new List<Renderer>();
        var lights = new List<Light>();
        RenderWorld.Collect(world, renderers, lights);
        Assert.Equal(["Shown"], renderers.Select(r => r.Name));
        Assert.Equal([point, sun], lights);
        // The point light comes first in the list yet is passed over; the light whose type was
        // left at its default is chosen.
        Assert.Same(sun, render.FindSun(lights));
        var other = world.CreateObject("Moon").AddComponent<Light>();
        // A sun named in the settings wins even though Moon was created after Collect ran and is
        // missing from the list.
        render.Settings.Sun = other;
        Assert.Same(other, render.FindSun(lights));
    }
}
