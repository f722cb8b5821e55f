namespace Pinecone.Game.District;

/// <summary>The content addresses resident for one focus, by role; each list in the order the planner added to it.</summary>
public sealed class StreamingPlan
{
    public string focusId = "";
    public string[] alwaysResidentAddresses = [];
    public string[] highDetailAddresses = [];
    public string[] navMeshAddresses = [];
    public string[] nearProxyAddresses = [];
    public string[] farProxyAddresses = [];
}

/// <summary>The change from one plan to the next: what to load first and what to release after, each sorted ordinally.</summary>
public sealed class StreamingTransition
{
    public string fromFocusId = "";
    public string toFocusId = "";
    public string[] loadBeforeRelease = [];
    public string[] releaseAfterLoad = [];
}
