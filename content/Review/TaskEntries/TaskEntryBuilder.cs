using Pinecone.Engine;
using Pinecone.Game.District;

namespace Pinecone.Content.Review.TaskEntries;

/// <summary>Places task entries of <see cref="TaskEntryTable"/> on carriers, and a scene's task panel.</summary>
public static class TaskEntryBuilder
{
    public const string PanelObjectName = "Pinecone_Task_Entry_Panel";
    public const string InteractionPointName = "Interaction_Point";

    /// <summary>The object name of a site's entry under its carrier.</summary>
    public static string EntryObjectName(TaskEntrySite site) => "Task_Entry_" + site.TaskEntryId;

    /// <summary>The object name of queue slot <paramref name="index"/> (from 0).</summary>
    public static string QueueSlotName(int index) => "Queue_Slot_" + (index + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts <paramref name="site"/>'s entry on a child of <paramref name="carrier"/>: its topics and labels, the
    /// interaction point and queue slots as children of the entry (so they stream with it), and the building's name
    /// on the carrier unless it already has one.
    /// </summary>
    public static PineconeTaskEntry Place(SceneObject carrier, TaskEntrySite site)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        ArgumentNullException.ThrowIfNull(site);
        var world = carrier.World;
        if (carrier.GetComponent<IPineconeBuildingName>() == null)
        {
            var authoring = carrier.AddComponent<PineconeBuildingAuthoring>();
            authoring.carrierId = site.CarrierId;
            authoring.displayName = site.BuildingName;
        }

        var holder = world.CreateObject(EntryObjectName(site), carrier);
        holder.Transform.LocalPosition = default;
        var point = world.CreateObject(InteractionPointName, holder);
        point.Transform.LocalPosition = site.InteractionPoint;
        var slots = new Transform[site.QueueSlotCount];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = world.CreateObject(QueueSlotName(i), holder);
            slot.Transform.LocalPosition = site.QueueSlot(i);
            slots[i] = slot.Transform;
        }

        var entry = holder.AddComponent<PineconeTaskEntry>();
        entry.carrierId = site.CarrierId;
        entry.taskEntryId = site.TaskEntryId;
        entry.topicIds = site.Topics.Select(t => t.Id).ToArray();
        entry.topicLabels = site.Topics.Select(t => t.Label).ToArray();
        entry.interactionPoint = point.Transform;
        entry.queueSlots = slots;
        entry.maximumVisibleParticipants = site.MaximumVisibleParticipants;
        return entry;
    }

    /// <summary>The scene's one task panel, on an object of its own.</summary>
    public static PineconeTaskEntryPanel AddPanel(World world, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.CreateObject(PanelObjectName, parent).AddComponent<PineconeTaskEntryPanel>();
    }
}
