using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Life;

/// <summary>
/// Decides just before its camera renders how much of the water's reef, boat-reflection and harbour-pile optics the
/// view needs; requests the opaque colour copy and publishes the three strengths only when one is worth drawing, and
/// puts the camera option and the globals back after that render. Also keeps the water's harbour-pile map current.
/// One instance per object.
/// </summary>
public sealed class TownCoastalOptics : Component
{
    public const string Active = "_TownReefOpticsActive";
    public const string FleetActive = "_TownFleetOpticsActive";
    public const string PierActive = "_TownPierOpticsActive";
    public const string Reflection = "_BoatReflection";

    public const float MinimumStrength = 0.02f;
    public const float ReflectionThreshold = 0.005f;
    public const float ReefDepth = -1.5f;
    public const float ReefFull = 32f;
    public const float ReefEnd = 62f;
    public const float PierHeightLimit = 18f;
    public const float PierFull = 8f;
    public const float PierEnd = 25f;
    public const float FleetHeightLimit = 30f;
    public const float SailingRadius = 11f;
    public const float MooredRadius = 7f;
    public const float FleetFull = 23f;
    public const float FleetEnd = 49f;
    public const float FullFleet = 0.999f;

    public MeshRenderer? ocean;
    /// <summary>The water shader's name; the optics act only while the sea's material uses it.</summary>
    public string? waterShader;
    public Vector4 west;
    public Vector4 east;
    public PineconeIslandMotion364? fleet;
    public TownPierTides? pierTides = new();
    public Plane[] frustum = new Plane[6];
    public Camera? view;
    public TownCameraPipelineData? data;
    public OpaqueCopyRequest previous;
    public float previousStrength;
    public float previousFleet;
    public float previousPier;
    public bool inside;

    protected override void OnCreated()
    {
        foreach (var other in GetComponents<TownCoastalOptics>())
        {
            if (other == this) continue;
            // Only one per object: the later one never acts and goes at the end of the frame.
            Enabled = false;
            World.Destroy(this);
            return;
        }
    }

    protected override void OnEnabled()
    {
        view = GetComponent<Camera>();
        data = GetComponent<TownCameraPipelineData>();
    }

    protected override void OnDisabled()
    {
        Restore();
        pierTides?.Release();
    }

    protected override void OnBeforeCameraRender(Camera camera) => BeginView(camera);

    protected override void OnAfterCameraRender(Camera camera) => EndView(camera);

    /// <summary>Before a camera renders: for this object's camera, refresh the pile map and choose the optics.</summary>
    public void BeginView(Camera camera)
    {
        if (camera == null || camera != view || data == null) return;
        var material = ocean is { IsDestroyed: false } ? ocean.SharedMaterial : null;
        if (material == null || material.Shader != waterShader) return;
        // A render that never ended must not have its values saved as the previous ones.
        Restore();
        pierTides?.Refresh(material);
        if (camera.Orthographic) return;

        var reef = MathF.Max(Reef(west), Reef(east));
        var piers = NearbyPiers();
        var boats = 0f;
        if (material.GetFloat(Reflection) > ReflectionThreshold) boats = MathF.Max(piers, BoatsInView());
        if (MathF.Max(reef, MathF.Max(piers, boats)) < MinimumStrength) return;

        var globals = RenderWorld.Of(World).Globals;
        previous = data.opaqueCopy;
        previousStrength = globals.GetFloat(Active);
        previousFleet = globals.GetFloat(FleetActive);
        previousPier = globals.GetFloat(PierActive);
        inside = true;
        data.opaqueCopy = OpaqueCopyRequest.On;
        globals.SetFloat(Active, reef);
        globals.SetFloat(FleetActive, boats);
        globals.SetFloat(PierActive, piers);
    }

    /// <summary>After a camera renders: for this object's camera, put everything back.</summary>
    public void EndView(Camera camera)
    {
        if (camera != null && camera == view) Restore();
    }

    /// <summary>Gives back the camera option and the three globals saved for the current render.</summary>
    public void Restore()
    {
        if (!inside) return;
        if (data != null) data.opaqueCopy = previous;
        var globals = RenderWorld.Of(World).Globals;
        globals.SetFloat(Active, previousStrength);
        globals.SetFloat(FleetActive, previousFleet);
        globals.SetFloat(PierActive, previousPier);
        inside = false;
    }

    /// <summary>How much a sphere matters to the view: in frame, and full up to <paramref name="full"/> metres, none from <paramref name="end"/>.</summary>
    public float Coverage(Vector3 center, float radius, float full, float end)
    {
        if (view == null) return 0f;
        var r = Vector3.Distance(view.Transform.Position, center);
        if (r >= end) return 0f;
        var p = view.WorldToViewportPoint(center);
        if (p.Z <= 0.1f) return 0f;
        var s = MathF.Max(2f * p.Z * MathF.Tan(view.FieldOfView * Maths.Deg2Rad / 2f), 0.1f);
        var rho = radius / s;
        var e = MathF.Min(MathF.Min(p.X, 1f - p.X) * view.Aspect, MathF.Min(p.Y, 1f - p.Y));
        var k = rho == 0f ? 0f : Maths.SmoothStep01((e + rho) / (1.35f * rho));
        var g = full == end ? 0f : Maths.SmoothStep01((r - full) / (end - full));
        return k * (1f - g);
    }

    /// <summary>A reef patch (world x, world z, half-extent x, half-extent z) seen 1.5 m under the surface.</summary>
    public float Reef(Vector4 patch) => Coverage(new Vector3(patch.X, ReefDepth, patch.Y), MathF.Max(patch.Z, patch.W), ReefFull, ReefEnd);

    /// <summary>How much the nearest visible pier crossing in view matters: full within 8 m, none from 25 m.</summary>
    public float NearbyPiers()
    {
        if (view == null || pierTides?.crossings is not { Length: > 0 } crossings || ocean == null) return 0f;
        var eye = view.Transform.Position;
        if (MathF.Abs(eye.Y - ocean.Transform.Position.Y) > PierHeightLimit) return 0f;
        var best = 0f;
        var planes = false;
        Frustum cut = default;
        foreach (var crossing in crossings)
        {
            if (crossing == null || !crossing.Visible) continue;
            var d2 = Vector3.DistanceSquared(crossing.bounds.ClosestPoint(eye), eye);
            if (d2 >= PierEnd * PierEnd) continue;
            if (!planes)
            {
                cut = view.Frustum;
                cut.CopyPlanes(frustum);
                planes = true;
            }
            if (!cut.Intersects(crossing.bounds)) continue;
            best = MathF.Max(best, 1f - Maths.SmoothStep01((MathF.Sqrt(d2) - PierFull) / (PierEnd - PierFull)));
        }
        return best;
    }

    /// <summary>How much the boats in view matter: sailing boats as 11 m spheres, moored ones as 7 m.</summary>
    public float BoatsInView()
    {
        if (view == null || fleet == null || ocean == null) return 0f;
        if (MathF.Abs(view.Transform.Position.Y - ocean.Transform.Position.Y) > FleetHeightLimit) return 0f;
        var strength = 0f;
        foreach (var boat in fleet.sailing ?? [])
        {
            if (strength >= FullFleet) return strength;
            if (boat?.boat is { } t && !t.SceneObject.IsDestroyed && t.SceneObject.ActiveInHierarchy)
                strength = MathF.Max(strength, Coverage(t.Position, SailingRadius, FleetFull, FleetEnd));
        }
        foreach (var boat in fleet.moored ?? [])
        {
            if (strength >= FullFleet) return strength;
            if (boat?.boat is { } t && !t.SceneObject.IsDestroyed && t.SceneObject.ActiveInHierarchy)
                strength = MathF.Max(strength, Coverage(t.Position, MooredRadius, FleetFull, FleetEnd));
        }
        return strength;
    }
}
