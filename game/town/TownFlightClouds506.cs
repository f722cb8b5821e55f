using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;

namespace Pinecone.Game.Town;

/// <summary>
/// The cloud sea of the flight opening, a feature of the render pipeline: for the flight's camera alone
/// (<see cref="ActiveCamera"/>) it raymarches a cloud volume at <see cref="VolumeOrigin"/> into a reduced buffer
/// (at most half the picture and 480 pixels high) from the scene's depth, then composites that buffer over the picture
/// with the depth at full resolution. The cloud material names the programs of its two shader passes: its shader name
/// followed by "#0" (the raymarch) and "#1" (the composite). Without a material nothing is drawn.
/// </summary>
public sealed class TownFlightClouds506 : Component
{
    public const string BufferName = "Arrival cloud volume (half resolution, max 480 high)";
    public const string RaymarchPassName = "Arrival volumetric cloud raymarch";
    public const string CompositePassName = "Arrival cloud depth-aware composite";
    public const int MaxBufferHeight = 480;
    /// <summary>Just before blended surfaces: the passes run after the camera's other full-screen passes of lower order.</summary>
    public const int PassOrder = -100;

    /// <summary>The only camera the clouds are drawn for; none outside a flight.</summary>
    public static Camera? ActiveCamera { get; set; }
    /// <summary>The cloud volume's origin (the flight origin 140 m lower).</summary>
    public static Vector3 VolumeOrigin { get; set; }
    /// <summary>The flight's time in seconds (the clouds drift with it).</summary>
    public static float FlightTime { get; set; }
    /// <summary>Size of the last cloud buffer.</summary>
    public static int LastWidth { get; set; }
    public static int LastHeight { get; set; }

    /// <summary>The cloud material of the pipeline (set by content).</summary>
    public Material? cloudMaterial;
    /// <summary>The run-time copy of <see cref="cloudMaterial"/>.</summary>
    public Material? runtimeMaterial;
    public CloudPass? pass;

    /// <summary>The feature's pass: the material and the two full-screen passes it records for the camera.</summary>
    public sealed class CloudPass
    {
        public Material? material;
        public readonly Material raymarch = new(Material.DefaultShader, RaymarchPassName);
        public readonly Material composite = new(Material.DefaultShader, CompositePassName);
        public readonly FullScreenPass raymarchPass;
        public readonly FullScreenPass compositePass;
        public RenderTexture? buffer;

        public CloudPass()
        {
            raymarchPass = new FullScreenPass(raymarch, PassOrder) { Enabled = false };
            compositePass = new FullScreenPass(composite, PassOrder + 1) { Enabled = false };
        }
    }

    /// <summary>The program name of shader pass <paramref name="index"/> of a cloud material.</summary>
    public static string PassShader(string shader, int index) => shader + "#" + index;

    /// <summary>
    /// The cloud buffer for a target of <paramref name="width"/> × <paramref name="height"/>: scaled by
    /// min(0.5, 480 / height), each side rounded to the nearest integer (halves to even), at least 1.
    /// </summary>
    public static (int width, int height) BufferSize(int width, int height)
    {
        var s = Math.Min(0.5, MaxBufferHeight / (double)Math.Max(1, height));
        return (Math.Max(1, (int)Math.Round(width * s, MidpointRounding.ToEven)), Math.Max(1, (int)Math.Round(height * s, MidpointRounding.ToEven)));
    }

    protected override void OnCreated() => Create();

    /// <summary>Makes the run-time material and the pass and puts the pass's two steps on the render world.</summary>
    public void Create()
    {
        Dispose();
        if (cloudMaterial != null) runtimeMaterial = new Material(cloudMaterial) { Name = cloudMaterial.Name + " (run time)" };
        pass = new CloudPass();
        var passes = RenderWorld.Of(World).FullScreenPasses;
        passes.Add(pass.raymarchPass);
        passes.Add(pass.compositePass);
    }

    protected override void OnBeforeCameraRender(Camera camera) => AddPasses(camera);

    /// <summary>For the active camera only, with a material: hands the material to the pass and enables both steps.</summary>
    public void AddPasses(Camera camera)
    {
        if (pass == null) return;
        if (runtimeMaterial == null || ActiveCamera is not { IsDestroyed: false } active)
        {
            pass.raymarchPass.Enabled = pass.compositePass.Enabled = false;
            return;
        }
        if (!ReferenceEquals(camera, active)) return;
        pass.material = runtimeMaterial;
        Record(camera);
    }

    private void Record(Camera camera)
    {
        var p = pass!;
        var scale = RenderWorld.Of(World).Pipeline.RenderScale;
        var targetWidth = camera.TargetTexture?.Width ?? Math.Max(1, (int)(camera.PixelWidth * scale));
        var targetHeight = camera.TargetTexture?.Height ?? Math.Max(1, (int)(camera.PixelHeight * scale));
        var (w, h) = BufferSize(targetWidth, targetHeight);
        if (p.buffer is not { } buffer || buffer.Width != w || buffer.Height != h)
        {
            p.buffer?.Surface?.Release();
            p.buffer = buffer = new RenderTexture(w, h, 0, BufferName) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        }
        LastWidth = w;
        LastHeight = h;

        foreach (var (material, index) in new[] { (p.raymarch, 0), (p.composite, 1) })
        {
            material.CopyValuesFrom(p.material!);
            material.Shader = PassShader(p.material!.Shader, index);
            material.Blend = BlendMode.Off;
            material.SetVector("_CloudOrigin", new Vector4(VolumeOrigin, 0f));
            material.SetVector("_CloudForward", new Vector4(camera.Transform.Forward, 0f));
            material.SetVector("_CloudResolution", new Vector4(w, h, 1f / w, 1f / h));
            material.SetFloat("_FlightTime", FlightTime);
        }
        p.composite.SetTexture("_CloudTexture", buffer);
        p.raymarchPass.Target = buffer;
        p.raymarchPass.Camera = camera;
        p.compositePass.Camera = camera;
        p.raymarchPass.Enabled = p.compositePass.Enabled = true;
    }

    protected override void OnDestroyed() => Dispose();

    /// <summary>Takes the pass off the render world and drops the run-time material.</summary>
    public void Dispose()
    {
        if (pass != null)
        {
            var passes = RenderWorld.Of(World).FullScreenPasses;
            passes.Remove(pass.raymarchPass);
            passes.Remove(pass.compositePass);
            pass.buffer?.Surface?.Release();
            pass = null;
        }
        runtimeMaterial = null;
    }
}
