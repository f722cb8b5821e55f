using System.Numerics;

namespace Pinecone.Engine.Rendering;

public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear,
    /// <summary>Kept fraction e^(−density · d).</summary>
    Exponential,
    /// <summary>Kept fraction e^(−(density · d)²).</summary>
    ExponentialSquared,
}

public enum AmbientMode
{
    /// <summary>Sky, equator and ground colours blended by how a surface faces (like <see cref="Trilight"/>).</summary>
    Skybox,
    /// <summary>Three colours: sky for surfaces facing up, equator for sideways, ground for down.</summary>
    Trilight,
    /// <summary>One colour, <see cref="RenderSettings.AmbientSkyColor"/>.</summary>
    Flat,
}

/// <summary>
/// Ambient light as it reaches a surface from all around: from above (sky), sideways (equator) and below (ground),
/// blended by how the surface faces, like <see cref="AmbientMode.Trilight"/>. The colours are final (no intensity applies).
/// </summary>
public readonly record struct AmbientProbe(Color Sky, Color Equator, Color Ground)
{
    /// <summary>The same light from every side.</summary>
    public static AmbientProbe Uniform(Color color) => new(color, color, color);

    /// <summary>Whether every side receives the same light.</summary>
    public bool IsUniform => Sky == Equator && Equator == Ground;

    /// <summary>The light reaching a surface facing <paramref name="normal"/> (unit length), alpha 1.</summary>
    public Color At(Vector3 normal)
    {
        var c = normal.Y >= 0 ? Color.Lerp(Equator, Sky, normal.Y) : Color.Lerp(Equator, Ground, -normal.Y);
        return new Color(c.R, c.G, c.B, 1f);
    }
}

/// <summary>A world's lighting environment: fog, ambient light, reflections, the sun and the sky's colours.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;
    public Color AmbientSkyColor { get; set; } = new(0.54f, 0.62f, 0.72f);
    public Color AmbientEquatorColor { get; set; } = new(0.38f, 0.40f, 0.42f);
    public Color AmbientGroundColor { get; set; } = new(0.20f, 0.19f, 0.17f);
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>
    /// The ambient light as a probe, when set: surfaces receive it in place of the ambient mode, colours and intensity.
    /// Null: those light the scene.
    /// </summary>
    public AmbientProbe? AmbientProbe { get; set; }

    /// <summary>The single ambient colour: the sky colour (the one used in <see cref="AmbientMode.Flat"/> mode).</summary>
    public Color AmbientLight
    {
        get => AmbientSkyColor;
        set => AmbientSkyColor = value;
    }

    /// <summary>Strength of reflected environment light, 0 to 1.</summary>
    public float ReflectionIntensity { get; set; } = 1f;

    /// <summary>The light that lights the scene; null: the first enabled directional light.</summary>
    public Light? Sun { get; set; }

    /// <summary>Colours of a sky-clearing camera's background, top and horizon.</summary>
    public Color SkyColor { get; set; } = new(0.36f, 0.58f, 0.86f);
    public Color HorizonColor { get; set; } = new(0.78f, 0.86f, 0.93f);

    /// <summary>
    /// The ambient light surfaces receive: <see cref="AmbientProbe"/> when set, else the mode's colours times the
    /// intensity (<see cref="AmbientMode.Flat"/>: the sky colour from every side).
    /// </summary>
    public AmbientProbe EffectiveAmbient()
    {
        if (AmbientProbe is { } probe) return probe;
        if (AmbientMode == AmbientMode.Flat) return Rendering.AmbientProbe.Uniform(Scaled(AmbientSkyColor));
        return new AmbientProbe(Scaled(AmbientSkyColor), Scaled(AmbientEquatorColor), Scaled(AmbientGroundColor));
    }

    private Color Scaled(Color c) => new(c.R * AmbientIntensity, c.G * AmbientIntensity, c.B * AmbientIntensity, 1f);

    /// <summary>The ambient light reaching a surface facing <paramref name="normal"/> (unit length).</summary>
    public Color AmbientAt(Vector3 normal) => EffectiveAmbient().At(normal);

    /// <summary>The fraction of a surface's own colour left after fog at <paramref name="distance"/> metres (1 without fog).</summary>
    public float FogKept(float distance)
    {
        if (!Fog) return 1f;
        switch (FogMode)
        {
            case FogMode.Linear:
                var span = FogEndDistance - FogStartDistance;
                if (span <= 1e-6f) return distance < FogEndDistance ? 1f : 0f;
                return Math.Clamp((FogEndDistance - distance) / span, 0f, 1f);
            case FogMode.Exponential:
                return Math.Clamp(MathF.Exp(-FogDensity * distance), 0f, 1f);
            default:
                var k = FogDensity * distance;
                return Math.Clamp(MathF.Exp(-k * k), 0f, 1f);
        }
    }

    /// <summary>A copy of every value (saved and put back by effects that change fog or light for a while).</summary>
    public RenderSettings Copy()
    {
        var copy = new RenderSettings();
        copy.CopyFrom(this);
        return copy;
    }

    public void CopyFrom(RenderSettings source)
    {
        Fog = source.Fog; FogMode = source.FogMode; FogColor = source.FogColor; FogDensity = source.FogDensity;
        FogStartDistance = source.FogStartDistance; FogEndDistance = source.FogEndDistance;
        AmbientMode = source.AmbientMode; AmbientSkyColor = source.AmbientSkyColor; AmbientEquatorColor = source.AmbientEquatorColor;
        AmbientGroundColor = source.AmbientGroundColor; AmbientIntensity = source.AmbientIntensity;
        AmbientProbe = source.AmbientProbe;
        ReflectionIntensity = source.ReflectionIntensity; Sun = source.Sun; SkyColor = source.SkyColor; HorizonColor = source.HorizonColor;
    }
}
