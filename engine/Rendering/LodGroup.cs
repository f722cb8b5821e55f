using Pinecone.Engine.Platform;

namespace Pinecone.Engine.Rendering;

/// <summary>One detail level of a <see cref="LodGroup"/>: its renderers and the least screen height it is drawn at.</summary>
public sealed class LodLevel
{
    /// <summary>Fraction of the view's height the group must cover (after the LOD bias) for this level; 0 draws it at any size.</summary>
    public float ScreenRelativeHeight;

    public Renderer[] Renderers = [];
}

/// <summary>
/// Levels of detail of one object: before each camera renders, the first level whose threshold the group's projected
/// height (times <see cref="PlatformServices.LodBias"/>) reaches is switched on and the others off; below the last
/// threshold nothing is drawn. The height is the largest side of the renderers' world bounds over the view's height
/// at the group's distance (an orthographic camera: twice its size).
/// </summary>
public sealed class LodGroup : Component
{
    public LodLevel[] Levels = [];

    /// <summary>The level switched on for the last camera; -1 for none (or before the first render).</summary>
    public int CurrentLevel { get; private set; } = -1;

    /// <summary>Before a camera renders: picks and switches the level for it.</summary>
    protected override void OnBeforeCameraRender(Camera camera)
    {
        var level = LevelFor(camera);
        if (level == CurrentLevel) return;
        CurrentLevel = level;
        for (var i = 0; i < Levels.Length; i++)
            foreach (var r in Levels[i].Renderers)
                if (r != null && !r.IsDestroyed) r.Enabled = i == level;
    }

    /// <summary>The level <paramref name="camera"/> would draw; -1 for none.</summary>
    public int LevelFor(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (Levels.Length == 0) return -1;
        var height = RelativeHeight(camera) * PlatformServices.Of(World).LodBias;
        for (var i = 0; i < Levels.Length; i++)
            if (height >= Levels[i].ScreenRelativeHeight) return i;
        return -1;
    }

    /// <summary>The group's height over the view's height at its distance from <paramref name="camera"/>.</summary>
    public float RelativeHeight(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var bounds = default(Bounds);
        var any = false;
        foreach (var level in Levels)
            foreach (var r in level.Renderers)
            {
                if (r == null || r.IsDestroyed) continue;
                if (!any) bounds = r.WorldBounds;
                else bounds.Encapsulate(r.WorldBounds);
                any = true;
            }
        if (!any) return 0f;
        var size = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        float view;
        if (camera.Orthographic) view = 2f * camera.OrthographicSize;
        else
        {
            var distance = MathF.Max(1e-3f, System.Numerics.Vector3.Dot(bounds.Center - camera.Transform.Position, camera.Transform.Forward));
            view = 2f * distance * MathF.Tan(camera.FieldOfView * Maths.Deg2Rad / 2f);
        }
        return view > 0f ? size / view : 0f;
    }
}
