using Pinecone.Engine;

namespace Pinecone.Game.District;

/// <summary>
/// A speaking task offered at a building: placed on the building's carrier, it names the carrier, the catalogue
/// topics practised there (in display order, one label each) and the point where a learner meets the task. Every
/// field is set by the scene; the task panel lists only ready entries.
/// </summary>
public sealed class PineconeTaskEntry : Component
{
    /// <summary>Carrier of the building ("PB-" and a number); the entry's key in the panel.</summary>
    public string carrierId = "";

    /// <summary>The entry's own id; kept for the scene, the panel does not show it.</summary>
    public string taskEntryId = "";

    /// <summary>Catalogue topic ids ("FT-…") offered here, in display order.</summary>
    public string[] topicIds = [];

    /// <summary>One display label per topic id, in the same order.</summary>
    public string[] topicLabels = [];

    /// <summary>Where the learner meets the task; the panel's marker floats 2 m above it.</summary>
    public Transform? interactionPoint;

    /// <summary>Waiting places of the queue in front of the task.</summary>
    public Transform[] queueSlots = [];

    /// <summary>How many participants the task shows at once (at least 1); kept for the scene, nothing here reads it.</summary>
    public int maximumVisibleParticipants = 3;

    /// <summary>
    /// An interaction point is set, the queue has a slot, and there is at least one topic with exactly one label per
    /// topic id.
    /// </summary>
    public bool IsReady
        => interactionPoint is { } point && !point.SceneObject.IsDestroyed
           && queueSlots is { Length: > 0 }
           && topicIds is { Length: > 0 }
           && topicLabels is { } labels && labels.Length == topicIds.Length;
}

/// <summary>The readable name of a building, as the task panel's heading shows it for the entries on or under it.</summary>
public interface IPineconeBuildingName
{
    string DisplayName { get; }
}
