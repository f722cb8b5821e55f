using System.Collections;

namespace Pinecone.Game.Pet;

/// <summary>
/// The calls the companion makes into the dog home on its object. Routed through this seam so that the companion's
/// live forms and hand-offs can be exercised without a whole garden.
/// </summary>
internal interface IZiroHomeLink
{
    bool Interact(string command);
    bool PresentCommand480(string label);
    IEnumerator PrepareLiveCamera479(string label, bool moving);
    void ClearPerformance441();
}

/// <summary>The link to a real <see cref="ZiroHome373"/>.</summary>
internal sealed class ZiroHomeLink(ZiroHome373 home) : IZiroHomeLink
{
    public ZiroHome373 Home { get; } = home;
    public bool Interact(string command) => Home.Interact(command);
    public bool PresentCommand480(string label) => Home.PresentCommand480(label);
    public IEnumerator PrepareLiveCamera479(string label, bool moving) => Home.PrepareLiveCamera479(label, moving);
    public void ClearPerformance441() => Home.ClearPerformance441();
}
