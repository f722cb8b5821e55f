using Pinecone.Engine;
using Pinecone.Engine.Content;

namespace Pinecone.Game.Life;

/// <summary>
/// Groups of seafront props that belong to one building each: a group shows only while its building is ready for
/// residents (and enough buildings are), following the crowd's own notion of a standing building.
/// </summary>
public sealed class TownSeasideDetails : Component
{
    public const string TemplatePath = "Pinecone/Residents/SeasideDetails";

    /// <summary>One group of props: its building, the least number of ready buildings, and its root object.</summary>
    public sealed class Site
    {
        public string buildingId = "";
        public int minimumBuildings;
        public SceneObject? root;
    }

    public Site[] sites = [];

    /// <summary>Brings every group's active state in line with the crowd's building readiness.</summary>
    public void Sync(TownResidents population)
    {
        ArgumentNullException.ThrowIfNull(population);
        foreach (var site in sites)
        {
            if (site == null) continue;
            // Readiness is asked only once the count test passes.
            var show = population.VisibleBuildingCount >= site.minimumBuildings && population.BuildingReady(site.buildingId ?? "");
            var root = site.root;
            if (root == null || root.IsDestroyed) continue;
            if (root.ActiveSelf != show) root.SetActive(show);
        }
    }

    /// <summary>
    /// Copies the template at <see cref="TemplatePath"/> as a child of the crowd (local placement kept); none when the
    /// content is missing (the crowd then runs without seaside details). The crowd syncs the copy at every refresh.
    /// </summary>
    public static TownSeasideDetails? Attach(TownResidents crowd)
    {
        ArgumentNullException.ThrowIfNull(crowd);
        var existing = crowd.SceneObject.GetComponentInChildren<TownSeasideDetails>(true);
        if (existing != null) return existing;
        var template = crowd.World.Content().Load<TownSeasideDetails>(TemplatePath);
        if (template == null || template.IsDestroyed) return null;
        var copy = crowd.World.Instantiate(template, crowd.SceneObject, false);
        copy.sites = [.. template.sites.Select(s => CopySite(s, template.SceneObject, copy.SceneObject))];
        copy.SceneObject.SetActive(true);
        return copy;
    }

    /// <summary>The site with its root moved from the template's tree to the same place in the copy's.</summary>
    private static Site CopySite(Site site, SceneObject from, SceneObject to)
    {
        var root = site.root;
        if (root != null && PathUnder(root.Transform, from.Transform) is { } path)
        {
            var t = to.Transform;
            for (var i = path.Count - 1; i >= 0 && t != null; i--) t = t.Children.Count > path[i] ? t.Children[path[i]] : null;
            root = t?.SceneObject;
        }
        return new Site { buildingId = site.buildingId, minimumBuildings = site.minimumBuildings, root = root };
    }

    /// <summary>Child indices from <paramref name="t"/> up to <paramref name="top"/> (leaf first); null outside its tree.</summary>
    private static List<int>? PathUnder(Transform t, Transform top)
    {
        var path = new List<int>();
        var at = t;
        while (at != top)
        {
            var parent = at.Parent;
            if (parent == null) return null;
            path.Add(IndexOf(parent, at));
            at = parent;
        }
        return path;
    }

    private static int IndexOf(Transform parent, Transform child)
    {
        for (var i = 0; i < parent.Children.Count; i++)
            if (parent.Children[i] == child) return i;
        return -1;
    }
}
