/*
 * Builds the render targets and studio objects behind the town interface and hands them to the
 * scene director. Attach is the entry point: it makes one root object, hangs the portrait stages,
 * the plan camera and the preview studio under it, stores the result in the world's services and
 * wires it to a director if one is found. The portrait and plan textures are handed out blank and
 * filled some frames later, when the TownPictureCamera beside each camera switches that camera on
 * for its single render. The preview works differently: it keeps a complete stage that stays
 * inactive until its component uses it.
 */
using System.Numerics;
using Pinecone.Content.Dog;
using Pinecone.Content.Town;
using Pinecone.Engine;
using Pinecone.Engine.Content;
using Pinecone.Engine.Rendering;
using Pinecone.Game.Pet;
using Pinecone.Game.Session;
using Pinecone.Game.Town;

namespace Pinecone.Content.Interface;

/// <summary>What the interface content made: the three portraits by coat file name, the plan picture and the preview studio.</summary>
public sealed record TownInterfaceBuild(
    IReadOnlyDictionary<string, RenderTexture> Portraits,
    RenderTexture Plan,
    TownPictureCamera PlanCamera,
    IReadOnlyList<TownPictureCamera> PortraitCameras,
    TownDogPreview409 Preview);

/// <summary>
/// The pictures of the town interface, rendered from the generated scene by cameras of their own far below the town:
/// the three coat portraits of the adoption cards (the generated dog in each coat, registered as built-in content at
/// "DogPortraits438/" and the coat's file name), the town plan (the whole town from straight above, every building
/// shown for that one render, in 2558 × 1643 proportions), and the dog preview studio with its hidden stage.
/// </summary>
public static class TownInterfaceContent
{
    public const string StudiosName = "Town interface studios";
    public const int PortraitSize = 384;
    /// <summary>The plan picture: half of 2558 × 1643.</summary>
    public const int PlanWidth = 1279, PlanHeight = 822;
    /// <summary>
    /// Every studio stage is placed from this point and kept apart along X: coats at 20 times their
    /// index, the preview at -40. With far clip planes of 12, no studio camera reaches a
    /// neighbouring dog.
    /// </summary>
    public static readonly Vector3 StudioOrigin = new(0f, -5000f, 0f);
    public static readonly Color PortraitBackground = new(0.94f, 0.95f, 0.88f, 1f);
    public const float PlanHeightAbove = 900f;
    public const float PlanMargin = 25f;

    /// <summary>Builds the studios (once per scene) and wires the scene director when there is one.</summary>
    public static TownInterfaceBuild Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A stored build is reused only while its preview object is alive. Once that has been
        // destroyed, the whole set is built again under a new root and stored in its place.
        if (world.Services.TryGet<TownInterfaceBuild>(out var built) && built.Preview is { IsDestroyed: false })
        {
            // Wiring is repeated even for a reused build, so a director created after the first
            // call still gets its plan and preview.
            Wire(world.FindFirst<TownArrival388>(true), built);
            return built;
        }
        var root = world.CreateObject(StudiosName);
        var (portraits, portraitCameras) = Portraits(world, root);
        var (plan, planCamera) = Plan(world, root);
        var preview = Preview(world, root);
        var build = new TownInterfaceBuild(portraits, plan, planCamera, portraitCameras, preview);
        world.Services.Set(build);
        Wire(world.FindFirst<TownArrival388>(true), build);
        return build;
    }

    /// <summary>Gives the director its plan picture and its preview studio.</summary>
    public static void Wire(TownArrival388? director, TownInterfaceBuild build)
    {
        // A scene without a director is allowed; the build stays in the services and can be wired
        // by a later call.
        if (director == null) return;
        director.townPlan402 = build.Plan;
        director.adoptionPreview409 = build.Preview;
    }

    /// <summary>A generated dog without its companion (nothing drives it but its animator's default idle).</summary>
    private static GeneratedDog StudioDog(World world, SceneObject parent, int coat)
    {
        var dog = DogFactory.Create(world, parent, DogSetupTable.Home, coat, activate: false);
        // The companion is removed at once, while the dog has not been activated yet, so it gets
        // no chance to steer the dog. Callers place the dog first and activate it themselves.
        if (dog.Object.GetComponent<ZiroCompanion370>() is { } companion) world.DestroyImmediate(companion);
        return dog;
    }

    private static (Dictionary<string, RenderTexture>, List<TownPictureCamera>) Portraits(World world, SceneObject root)
    {
        var portraits = new Dictionary<string, RenderTexture>(StringComparer.Ordinal);
        var cameras = new List<TownPictureCamera>();
        foreach (var coat in DogCoatTable.All)
        {
            var stage = world.CreateObject("Portrait " + coat.PortraitFile, root);
            stage.Transform.Position = StudioOrigin + new Vector3(coat.Index * 20f, 0f, 0f);
            var dog = StudioDog(world, stage, coat.Index);
            dog.Object.Transform.LocalPosition = Vector3.Zero;
            // The camera stands on the -Z side of the stage, so the half turn brings the dog's +Z
            // side round to it and the further 28 degrees show it at an angle.
            dog.Object.Transform.LocalRotation = Maths.Euler(0f, 180f + 28f, 0f);
            dog.Object.SetActive(true);

            var texture = new RenderTexture(PortraitSize, PortraitSize, 24, "Dog portrait " + coat.PortraitFile);
            var eye = world.CreateObject("Portrait camera", stage);
            // From here to the look-at point is about 1.77 units, so the 30 degree view covers
            // roughly 0.95 units at the dog. Moving the eye or changing the angle changes how much
            // of the dog fits.
            eye.Transform.Position = stage.Transform.Position + new Vector3(0f, 0.62f, -1.75f);
            eye.Transform.LookAt(stage.Transform.Position + new Vector3(0f, 0.36f, 0f));
            var camera = eye.AddComponent<Camera>();
            camera.FieldOfView = 30f;
            camera.NearClipPlane = 0.05f;
            camera.FarClipPlane = 12f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = PortraitBackground;
            camera.Depth = -10f;
            camera.TargetTexture = texture;
            var picture = eye.AddComponent<TownPictureCamera>();
            picture.camera = camera;
            picture.retire = [dog.Object];
            // Stays off until TownPictureCamera has counted its frames; left on, it would draw
            // before the dog had taken its pose.
            camera.Enabled = false;

            // Registered before anything is rendered, so the texture is blank until the portrait
            // camera has run.
            world.Content().Register(coat.PortraitResource, texture);
            portraits[coat.PortraitFile] = texture;
            cameras.Add(picture);
        }
        return (portraits, cameras);
    }

    private static (RenderTexture, TownPictureCamera) Plan(World world, SceneObject root)
    {
        // The extremes are seeded in reverse so that the first outline point replaces both; the
        // outline must have at least one point.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in TownLayout.LandOutline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min -= new Vector2(PlanMargin);
        max += new Vector2(PlanMargin);
        var centre = (min + max) / 2f;
        var aspect = PlanWidth / (float)PlanHeight;
        // Orthographic size is half the visible height, so the half width is divided by the aspect
        // (about 1.556) and the larger need wins. For bounds 400 wide and 200 deep: max(100, 200 /
        // 1.556) gives about 128.5, which shows the full 400 across and spare ground above and
        // below.
        var half = MathF.Max((max.Y - min.Y) / 2f, (max.X - min.X) / 2f / aspect);

        var texture = new RenderTexture(PlanWidth, PlanHeight, 24, "Town plan");
        var eye = world.CreateObject("Town plan camera", root);
        // The outline's Y is world Z, hence centre.Y in the third place.
        eye.Transform.Position = new Vector3(centre.X, PlanHeightAbove, centre.Y);
        eye.Transform.Rotation = Maths.Euler(90f, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = half;
        camera.NearClipPlane = 10f;
        // Seen from height 900, this reaches down to -200: the ground is covered and the studios
        // at -5000 stay out of the plan.
        camera.FarClipPlane = PlanHeightAbove + 200f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.32f, 0.56f, 0.72f, 1f);
        camera.Depth = -20f;
        camera.TargetTexture = texture;
        var picture = eye.AddComponent<TownPictureCamera>();
        picture.camera = camera;
        // One more than the default of 3, so the buildings come out for the plan a frame after the
        // portrait cameras are switched on.
        picture.delayFrames = 4;
        if (world.FindFirst<TownBuildingVisibility382>(true) is { } visibility)
        {
            // Missing groups, root lists and roots are skipped. TownPictureCamera notes each
            // root's active state before showing it and restores that state after the render.
            foreach (var group in visibility.buildings ?? [])
                foreach (var r in group?.roots ?? [])
                    if (r != null) picture.reveal.Add(r);
            foreach (var group in visibility.shared ?? [])
                foreach (var r in group?.roots ?? [])
                    if (r != null) picture.reveal.Add(r);
        }
        camera.Enabled = false;
        return (texture, picture);
    }

    /// <summary>The adoption preview studio: a hidden stage with the puppy, a fill light and the preview camera.</summary>
    private static TownDogPreview409 Preview(World world, SceneObject root)
    {
        var holder = world.CreateObject("Adoption preview", root);
        // The holder stays inactive until the preview component has its stage, camera, animator
        // and coats, so it does not start with empty fields.
        holder.SetActive(false);
        var stage = world.CreateObject("Preview stage", holder);
        stage.Transform.Position = StudioOrigin + new Vector3(-40f, 0f, 0f);
        var dog = StudioDog(world, stage, 0);
        dog.Object.Transform.LocalRotation = Maths.Euler(0f, 180f + 28f, 0f);
        dog.Object.SetActive(true);
        var fill = world.CreateObject("Fill light", stage);
        fill.Transform.Rotation = Maths.Euler(35f, 150f, 0f);
        var light = fill.AddComponent<Light>();
        // A directional light has no falloff, so distance alone would not keep it off the town; it
        // is the inactive stage that holds it back.
        light.Type = LightType.Directional;
        light.Intensity = 0.4f;
        var eye = world.CreateObject("Preview camera", stage);
        eye.Transform.Position = stage.Transform.Position + new Vector3(0f, 0.62f, -1.75f);
        eye.Transform.LookAt(stage.Transform.Position + new Vector3(0f, 0.36f, 0f));
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 12f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Depth = -10f;
        // Switched off separately from the holder, so activating the holder below starts the
        // component without showing the dog, light or camera.
        stage.SetActive(false);

        var preview = holder.AddComponent<TownDogPreview409>();
        preview.stage = stage;
        preview.previewCamera = camera;
        preview.animator = dog.Animator;
        preview.skins = [dog.Coat];
        preview.coats = [.. dog.Coats];
        preview.coatNames = DogCoatTable.All.Select(c => c.AccountName).ToArray();
        holder.SetActive(true);
        return preview;
    }
}
