using System.Numerics;

namespace Pinecone.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. A directional light shines along its object's forward (+z) direction from infinitely far; a point light
/// shines from its position out to <see cref="Range"/>. The desktop backend lights the scene with the world's sun
/// (<see cref="RenderSettings.Sun"/>, else the first enabled directional light) and up to four point lights.
/// </summary>
public sealed class Light : Component
{
    // Place in the render world's live list; a copy of the component is not yet in it.
    [NonSerialized] internal int liveIndex = -1;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light, in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>How dark shadows are, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Layers the light affects.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The direction the light travels (its object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Colour times intensity.</summary>
    public Color Radiance => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, 1f);
}
