using Pinecone.Engine;
using Pinecone.Engine.Gui;
using Pinecone.Engine.Logging;

namespace Pinecone.Game.District;

/// <summary>
/// The scene's pre-learning task panel: finds the ready task entries (once a second), floats a marker over each in
/// the 3D view, and for the entry whose marker was pressed opens a panel in the lower left with its topics and the
/// catalogue's source clips for the chosen topic. Pressing a source hands it to the host app through the
/// source-prep link. The review probes drive the same selection through the public operations. Drawing: the
/// second file of the class.
/// </summary>
public sealed partial class PineconeTaskEntryPanel : Component
{
    /// <summary>The name of the camera object a review scene makes its main camera; without one the first camera serves.</summary>
    public const string MainCameraName = "Main Camera";

    public const string PreviewStartedLine = "Pinecone task preview started: ";
    public const float RefreshInterval = 1f;

    private PineconeTaskEntry[] entries = [];
    private PineconeTaskEntry? selectedEntry;
    private int selectedTopicIndex;
    private bool taskPreviewActive;
    private float nextRefreshAt;
    private Camera? sceneCamera;

    /// <summary>How many ready entries the panel lists.</summary>
    public int VisibleEntryCount => entries.Length;

    /// <summary>The ready entries, sorted by carrier id (ordinal; equal ids in the order found).</summary>
    public IReadOnlyList<PineconeTaskEntry> Entries => entries;

    /// <summary>The entry whose panel is open, or null.</summary>
    public PineconeTaskEntry? SelectedEntry => selectedEntry;

    /// <summary>The camera markers are placed through.</summary>
    public Camera? SceneCamera => sceneCamera;

    /// <summary>The selected entry's topic at the stored index held within its topic list; empty without one.</summary>
    public string SelectedTopicId
        => selectedEntry?.topicIds is { Length: > 0 } topics ? topics[Math.Clamp(selectedTopicIndex, 0, topics.Length - 1)] ?? "" : "";

    public bool IsTaskPreviewActive => taskPreviewActive;

    /// <summary>The catalogue's clips for <see cref="SelectedTopicId"/>; empty when nothing is selected or the topic has none.</summary>
    public PineconeSourceClip[] SelectedSourceClips => PineconeTaskPreparationCatalog.GetClips(SelectedTopicId);

    /// <summary>First frame: the entry list and camera.</summary>
    protected override void OnFirstFrame() => RefreshEntries();

    /// <summary>Update pass: the entry list again once a second of unscaled time.</summary>
    protected override void OnUpdate()
    {
        if (Time.UnscaledTime >= nextRefreshAt) RefreshEntries();
    }

    /// <summary>
    /// Rebuilds the list from the ready entries on active objects, sorted by carrier id (stable, ordinal), and takes
    /// the scene's main camera, or else the first camera. A selected entry that dropped out clears the selection.
    /// </summary>
    public void RefreshEntries()
    {
        nextRefreshAt = Time.UnscaledTime + RefreshInterval;
        entries = World.FindAll<PineconeTaskEntry>()
            .Where(e => e.IsReady)
            .OrderBy(e => e.carrierId, StringComparer.Ordinal)
            .ToArray();
        var cameras = World.FindAll<Camera>();
        sceneCamera = cameras.FirstOrDefault(c => c.Name == MainCameraName) ?? cameras.FirstOrDefault();
        if (selectedEntry != null && Array.IndexOf(entries, selectedEntry) < 0) CloseTaskPreview();
    }

    /// <summary>Opens the first listed entry with this carrier id (ordinal) at its first topic, preview inactive; false, and nothing changes, when none matches.</summary>
    public bool SelectEntryByCarrier(string? carrierId)
    {
        foreach (var entry in entries)
        {
            if (!string.Equals(entry.carrierId, carrierId, StringComparison.Ordinal)) continue;
            selectedEntry = entry;
            selectedTopicIndex = 0;
            taskPreviewActive = false;
            return true;
        }
        return false;
    }

    /// <summary>Chooses a topic of the selected entry (first ordinal match), preview inactive; false without an entry or for a topic it does not offer.</summary>
    public bool SelectTopic(string? topicId)
    {
        if (selectedEntry?.topicIds is not { } topics) return false;
        var index = Array.FindIndex(topics, t => string.Equals(t, topicId, StringComparison.Ordinal));
        if (index < 0) return false;
        selectedTopicIndex = index;
        taskPreviewActive = false;
        return true;
    }

    /// <summary>
    /// Starts the task preview of the selected, ready entry and its topic and logs it; opens nothing. False without
    /// an entry, for an entry no longer ready, or without a topic.
    /// </summary>
    public bool BeginSelectedTaskPreview()
    {
        if (selectedEntry == null || !selectedEntry.IsReady) return false;
        var topic = SelectedTopicId;
        if (topic.Length == 0) return false;
        taskPreviewActive = true;
        Log.Info(PreviewStartedLine + selectedEntry.carrierId + " / " + topic);
        return true;
    }

    /// <summary>
    /// Marks the preview active, then opens the source-prep link of the selected entry, topic and clip
    /// <paramref name="sourceIndex"/>. False without an entry or for an index outside the clips; otherwise whether the
    /// link was passed to the URL opener. An error building the link reaches the caller with the preview left active.
    /// </summary>
    public bool OpenSelectedSource(int sourceIndex)
    {
        if (selectedEntry == null) return false;
        var clips = SelectedSourceClips;
        if (sourceIndex < 0 || sourceIndex >= clips.Length) return false;
        taskPreviewActive = true;
        return PineconeSourceHandoff.Open(World, selectedEntry.carrierId, SelectedTopicId, clips[sourceIndex]);
    }

    /// <summary>Closes the panel: no entry, preview inactive, first topic.</summary>
    public void CloseTaskPreview()
    {
        selectedEntry = null;
        taskPreviewActive = false;
        selectedTopicIndex = 0;
    }

    /// <summary>GUI pass: the markers, then the open entry's panel.</summary>
    protected override void OnGui() => DrawPanel(World.Gui());
}
