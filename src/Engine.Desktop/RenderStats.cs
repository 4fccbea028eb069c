namespace Bonkaroo.Engine.Desktop;

/// <summary>Draw calls and triangles of one render pass in one frame.</summary>
internal struct PassStats
{
    public int Draws;
    public int Triangles;
}

/// <summary>What the scene renderer drew in the last frame, pass by pass.</summary>
internal struct RenderStats
{
    public PassStats Shadow, Lit, Outline;
    /// <summary>True when the shadow map was kept from the frame before (nothing that casts moved).</summary>
    public bool ShadowReused;

    public readonly int Draws => Shadow.Draws + Lit.Draws + Outline.Draws;
    public readonly int Triangles => Shadow.Triangles + Lit.Triangles + Outline.Triangles;
}
