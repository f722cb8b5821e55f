using System.Numerics;
using Pinecone.Engine;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Content;
using Pinecone.Engine.Platform;

namespace Pinecone.Game.District;

// Entering, choosing, stepping and leaving the staging, and the beat's placing and framing.
public partial class PineconeRestaurantRehearsal362
{
    /// <summary>The view camera's viewport inside: the upper 68% of the screen.</summary>
    public static readonly Rect StagingRect = new(0f, 0.32f, 1f, 0.68f);

    public static readonly Vector3 SceneViewOffset = new(0f, 7f, -10f);

    /// <summary>Opens the staging for a speaking scene when its route is the restaurant's built staging.</summary>
    public bool OpenScene(string sceneId)
    {
        Parse();
        var route = routes?.routes?.FirstOrDefault(r => r != null && r.sceneId == sceneId);
        if (!IsStaged(route))
        {
            LastError = NoStagingError;
            return false;
        }
        var index = Array.FindIndex(Recipes, r => r != null && r.sceneId == sceneId);
        return index >= 0 && Enter(index);
    }

    /// <summary>
    /// Enters the staging with recipe <paramref name="index"/> (or switches to it when inside). Refused in the frame of
    /// an exit, for an index outside the book, without the free camera or its view camera, without the template, and
    /// for a recipe the template cannot stage (no beats, or a module anchor it lacks), which fails once with its error
    /// and changes nothing.
    /// </summary>
    public bool Enter(int index)
    {
        Parse();
        var recipes = Recipes;
        if (lastExitFrame == World.Time.FrameCount || index < 0 || index >= recipes.Length || book == null) return false;
        var free = townCamera;
        if (free == null || free.IsDestroyed || free.viewCamera is not { } view) return false;

        if (Interior == null)
        {
            template = World.Content().Load<SceneObject>(resourcePath);
            if (template == null || template.IsDestroyed)
            {
                template = null;
                LastError = UnavailableError;
                return false;
            }
            if (Refusal(recipes[index], template.Transform) is { } refused)
            {
                LastError = refused;
                return false;
            }

            savedFocus = free.focus;
            savedSize = free.size;
            savedYaw = free.yaw;
            savedPitch = free.pitch;
            savedEnabled = free.Enabled;
            savedRect = view.Rect;
            savedAspect = view.Aspect;
            savedNear = view.NearClipPlane;
            savedFar = view.FarClipPlane;

            labels = World.FindFirst<PineconeBuildingUseLabels>();
            if (labels != null)
            {
                savedLabelsEnabled = labels.Enabled;
                savedLabelMode = labels.labelMode;
                labels.labelMode = PineconeBuildingUseLabels.OffMode;
                labels.Refresh();
                labels.Enabled = false;
            }

            free.Enabled = false;
            Interior = World.Instantiate(template, InteriorPosition, Quaternion.Identity, null, true);
            Interior.Name = InteriorName;
        }
        else if (Refusal(recipes[index], Interior.Transform) is { } refused)
        {
            LastError = refused;
            return false;
        }

        LastError = "";
        Select(index);
        return true;
    }

    /// <summary>
    /// Switches to another recipe from the start: beat 0, scene view, paused, the list closed, its variant shown. A
    /// recipe the staging cannot stage is refused with its error.
    /// </summary>
    public void Select(int index)
    {
        var interior = Interior;
        var recipes = Recipes;
        if (interior == null || index < 0 || index >= recipes.Length) return;
        var recipe = recipes[index];
        if (Refusal(recipe, interior.Transform) is { } refused)
        {
            LastError = refused;
            return;
        }
        Selected = index;
        Beat = 0;
        elapsed = 0f;
        playing = false;
        overview = false;
        selecting = false;
        foreach (var name in Variants)
            if (interior.Find("Variant_" + name) is { } variant) variant.SetActive(name == recipe.variant);
        ApplyBeat();
    }

    /// <summary>Goes to a beat (held within the recipe's beats) and restarts the rehearse timer.</summary>
    public void SetBeat(int beat)
    {
        if (Interior == null) return;
        elapsed = 0f;
        Beat = Math.Clamp(beat, 0, Math.Max(0, BeatCount(CurrentRecipe) - 1));
        ApplyBeat();
    }

    /// <summary>Starts or stops rehearse mode; the timer restarts.</summary>
    public void SetPlaying(bool value)
    {
        playing = value;
        elapsed = 0f;
    }

    /// <summary>
    /// Leaves the staging: the interior goes, the template is released, the free camera's pose and enabled state and the
    /// view camera's rectangle and aspect come back, the pose is applied, then the clip planes, then the labels' mode
    /// and enabled state. Entering again in this frame is refused.
    /// </summary>
    public void Exit()
    {
        if (Interior == null) return;
        lastExitFrame = World.Time.FrameCount;
        playing = false;
        if (!Interior.IsDestroyed) World.Destroy(Interior);
        Interior = null;
        template = null;

        if (townCamera is { IsDestroyed: false } free)
        {
            free.focus = savedFocus;
            free.size = savedSize;
            free.yaw = savedYaw;
            free.pitch = savedPitch;
            free.Enabled = savedEnabled;
            var view = free.viewCamera;
            if (view is { IsDestroyed: false })
            {
                view.Rect = savedRect;
                view.Aspect = savedAspect;
            }
            free.ApplyPose();
            if (view is { IsDestroyed: false })
            {
                view.NearClipPlane = savedNear;
                view.FarClipPlane = savedFar;
            }
        }

        if (labels is { IsDestroyed: false } found)
        {
            found.labelMode = savedLabelMode;
            found.Enabled = savedLabelsEnabled;
            found.Refresh();
        }
        labels = null;
        World.Content().Unload(resourcePath);
    }

    /// <summary>Places the prop, the actors and the cue for the beat and frames the module (or the whole room) with the view camera.</summary>
    public void ApplyBeat()
    {
        var interior = Interior;
        if (interior == null || CurrentRecipe is not { } recipe) return;
        var root = interior.Transform;
        var anchor = root.Find("Anchors/" + recipe.moduleId)
            ?? throw new InvalidOperationException(MissingModulePrefix + recipe.moduleId);

        if (root.Find("Props") is { } props)
            foreach (var prop in props.Children)
            {
                var shown = prop.Name == recipe.propKey;
                if (prop.SceneObject.ActiveSelf != shown) prop.SceneObject.SetActive(shown);
                if (shown) prop.Position = anchor.Position + Vector3.UnitZ * 0.6f;
            }

        var a = root.Find("Cast/ActorA");
        var b = root.Find("Cast/ActorB");
        var atA = anchor.Position - anchor.Right * 0.82f;
        var atB = anchor.Position + anchor.Right * 0.82f;
        if (a != null)
        {
            a.Position = atA;
            a.LookAt(atB, Vector3.UnitY);
            a.SceneObject.Name = "ActorA";
        }
        if (b != null)
        {
            b.Position = atB;
            b.LookAt(atA, Vector3.UnitY);
            b.SceneObject.Name = "ActorB";
        }
        if (root.Find("SpeakerCue") is { } cue) cue.Position = (Beat % 2 == 1 ? atB : atA) + Vector3.UnitY * 2.06f;

        var view = townCamera?.viewCamera;
        if (view == null || view.IsDestroyed) return;
        var platform = PlatformServices.Of(World);
        view.Rect = StagingRect;
        view.Aspect = StagingAspect(platform.ScreenWidth, platform.ScreenHeight);
        view.UsePhysicalProperties = false;
        view.Orthographic = false;
        view.FieldOfView = 48f;
        view.NearClipPlane = 0.15f;
        view.FarClipPlane = 90f;
        var target = overview ? root.Position + Vector3.UnitY * 0.5f : anchor.Position + Vector3.UnitY * 0.9f;
        view.Transform.Position = target + (overview ? overviewOffset : SceneViewOffset);
        view.Transform.LookAt(target, Vector3.UnitY);
    }

    /// <summary>The staging camera's aspect: screen width over 68% of its height, at least 0.5.</summary>
    public static float StagingAspect(int width, int height)
    {
        var a = height > 0 ? width / (height * StagingRect.Height) : 0f;
        return float.IsFinite(a) ? MathF.Max(0.5f, a) : 0.5f;
    }

    // Why the staging (or its template) cannot stage the recipe, or null when it can.
    private static string? Refusal(Recipe? recipe, Transform staging)
    {
        if (recipe == null) return NoBeatsPrefix;
        if (BeatCount(recipe) == 0) return NoBeatsPrefix + recipe.sceneId;
        if (staging.Find("Anchors/" + recipe.moduleId) == null) return MissingModulePrefix + recipe.moduleId;
        return null;
    }
}
