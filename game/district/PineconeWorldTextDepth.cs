using Pinecone.Engine;
using Pinecone.Engine.Canvas;
using Pinecone.Engine.Rendering;
using Pinecone.Engine.Text;

namespace Pinecone.Game.District;

/// <summary>
/// Makes a 3D text label draw with an authored depth-tested material, so that buildings in front hide it, while its
/// glyphs still come from its font's atlas: the atlas is bound through the renderer's property block (the shared
/// material is never changed, so one material serves labels of every font) and bound again after every atlas rebuild.
/// </summary>
public sealed class PineconeWorldTextDepth : Component
{
    /// <summary>The shaders' standard colour-texture property.</summary>
    public static readonly string AtlasId = Material.MainTextureNames[1];

    public Material? depthMaterial;
    public TextMesh? label;
    public MeshRenderer? target;
    public MaterialPropertyBlock? block;
    public Texture? atlas;
    private Font? subscribed;

    /// <summary>Enabled: listens for atlas rebuilds, asks the font for the label's glyphs and binds.</summary>
    protected override void OnEnabled()
    {
        label = GetComponent<TextMesh>();
        if (label?.Font is { } font)
        {
            // The font's material first: its own rebuild handler must swap the atlas before ours reads it.
            FontMaterials.Of(font);
            Subscribe(font);
            font.RequestCharacters(label.Text, label.FontSize, label.FontStyle);
        }
        Bind();
    }

    /// <summary>Disabled: stops listening.</summary>
    protected override void OnDisabled() => Subscribe(null);

    /// <summary>Before a camera renders: binds (a no-op unless something changed).</summary>
    protected override void OnBeforeCameraRender(Camera camera) => Bind();

    /// <summary>The font system rebuilt <paramref name="font"/>'s atlas: the label's binding is renewed.</summary>
    public void OnAtlasRebuilt(Font font)
    {
        if (label == null || !ReferenceEquals(label.Font, font)) return;
        atlas = null;
        Bind();
    }

    /// <summary>Puts the depth material on the renderer and the font's atlas in its property block.</summary>
    public void Bind()
    {
        label ??= GetComponent<TextMesh>();
        target ??= GetComponent<MeshRenderer>();
        if (depthMaterial == null || label?.Font is not { } font || target == null) return;
        var changed = false;
        if (!ReferenceEquals(target.SharedMaterial, depthMaterial))
        {
            target.SharedMaterial = depthMaterial;
            changed = true;
        }
        var texture = FontMaterials.Of(font).MainTexture;
        if (texture == null || (!changed && ReferenceEquals(atlas, texture) && block != null)) return;
        atlas = texture;
        block ??= new MaterialPropertyBlock();
        target.GetPropertyBlock(block);
        block.SetTexture(AtlasId, atlas);
        target.SetPropertyBlock(block);
    }

    private void Subscribe(Font? font)
    {
        if (ReferenceEquals(font, subscribed)) return;
        if (subscribed != null) subscribed.AtlasRebuilt -= OnAtlasRebuilt;
        subscribed = font;
        if (font != null) font.AtlasRebuilt += OnAtlasRebuilt;
    }
}
