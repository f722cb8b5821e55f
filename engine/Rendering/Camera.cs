namespace Pinecone.Engine;

/// <summary>
/// A camera. Every frame, each enabled camera on an active object renders in order of <see cref="Depth"/>
/// (lower first; creation order breaks ties), between the before-render and after-render hooks of all components.
/// </summary>
public class Camera : Component
{
    /// <summary>Render order among cameras: lower depths render first.</summary>
    public float Depth { get; set; }
}
