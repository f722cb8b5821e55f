using System.Collections;
using Pinecone.Engine;

namespace Pinecone.Game.Pet;

// Stand-in until the dog home is built: only the members the companion calls, each with its safest answer
// (commands refused, no fixtures, nothing presented live). The dog home replaces this file with its own members.
public partial class ZiroHome373 : Component
{
    /// <summary>Asks the dog home to perform a command; the stand-in takes none.</summary>
    public bool Interact(string command) => false;

    /// <summary>Whether a scene kind uses a garden fixture; the stand-in has no fixtures.</summary>
    public static bool UsesFixture444(string scene) => false;

    /// <summary>Whether a command is being presented as a live trick; never in the stand-in.</summary>
    public bool PresentCommand480(string label) => false;

    /// <summary>Prepares the live camera framing for a command; the stand-in has none and ends at once.</summary>
    public IEnumerator PrepareLiveCamera479(string label, bool moving)
    {
        yield break;
    }

    /// <summary>The shared clean-up of scene performances; the stand-in stages nothing.</summary>
    public void ClearPerformance441() { }
}
