namespace Pinecone.Engine.Rendering;

/// <summary>
/// What drawing makes of a material (with a renderer's property block): its program (null: the built-in surface),
/// lit or unlit, faces, queue, blending and depth writes. Two draws of equal kinds can share a batch.
/// </summary>
public readonly record struct MaterialKind(ShaderProgram? Program, bool Unlit, bool TwoSided, int Queue, BlendMode Blend, bool ZWrite)
{
    public bool IsTransparent => Queue >= Material.TransparentQueue;

    /// <summary>
    /// Reads a material: a registered program by its shader name, else the built-in surface, unlit for shader names
    /// containing "Unlit"; "_Cull" = 0 (block first) draws both faces; from queue 3000 blended (alpha unless the
    /// material names another mode) without depth writes, unless the material says otherwise.
    /// </summary>
    public static MaterialKind Of(Material material, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        var program = ShaderLibrary.Find(material.Shader);
        var unlit = program == null && material.Shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
        var cull = 2f;
        if (block == null || !block.TryGetFloat("_Cull", out cull))
            if (!material.TryGetFloat("_Cull", out cull)) cull = 2f;
        var twoSided = program?.TwoSided == true || cull == 0f;
        var queue = material.RenderQueue;
        var transparent = queue >= Material.TransparentQueue;
        var blend = material.Blend ?? (transparent ? BlendMode.Alpha : BlendMode.Off);
        var zWrite = material.ZWrite ?? !transparent;
        return new MaterialKind(program, unlit, twoSided, queue, blend, zWrite);
    }
}
