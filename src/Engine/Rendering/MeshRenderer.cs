using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// Draws a mesh with one or more materials at its entity's pose. Each material slot draws the whole mesh
/// (meshes have a single part), so a second slot draws an overlay pass.
///
/// <see cref="SharedMaterial"/> is the material as assigned (shared with other renderers);
/// <see cref="Material"/> makes, on first read, this renderer's own copy and uses it from then on, so
/// changing it recolours this renderer only. Clones get their own copy the same way.
/// </summary>
public class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    // One empty slot, shared by renderers until a material is set (a copy brings its own array; the one a new
    // renderer made was thrown away at once). Never written: see Slots().
    private static readonly Material?[] OneEmptySlot = { null };
    private Material?[] _materials = OneEmptySlot;
    [NotCopied] private Material?[]? _ownInstances;
    private MaterialPropertyBlock? _block;
    [NotCopied] internal int SceneSlot = -1;

    public bool ShadowCasting { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    // Boxed: hardly any renderer sets it, and held inline the nullable matrix took 72 of a renderer's 144 bytes.
    [NotCopied] private StrongBox<Matrix4x4>? _renderMatrixOverride;

    /// <summary>When set, drawn at this pose instead of the transform's (for instance an interpolated body pose).</summary>
    public Matrix4x4? RenderMatrixOverride
    {
        get => _renderMatrixOverride?.Value;
        set
        {
            if (value is { } m) (_renderMatrixOverride ??= new StrongBox<Matrix4x4>()).Value = m;
            else _renderMatrixOverride = null;
        }
    }

    /// <summary>The local-to-world matrix the renderer is drawn with (row-vector convention).</summary>
    public virtual Matrix4x4 RenderMatrix
    {
        get
        {
            if (_renderMatrixOverride is { } m) return m.Value;
            var source = EntityOrNull?.World?.GetSystem<RenderScene>()?.PoseSource;
            if (source != null && source.TryGetRenderMatrix(Transform, out var pose)) return pose;
            return Transform.LocalToWorldMatrix;
        }
    }

    /// <summary>Active in the hierarchy, enabled, and not destroyed.</summary>
    public bool Visible => IsActiveAndEnabled;

    /// <summary>The mesh's bounds in world space (empty at the position when there is no mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            var m = RenderMatrix;
            return Mesh == null ? new Bounds(m.Translation, Vector3.Zero) : Mesh.Bounds.Transformed(m);
        }
    }

    // ---- materials ----

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => Slots()[0] = value;
    }

    /// <summary>A copy of the material slots as assigned.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value == null ? new Material?[] { null } : (Material?[])value.Clone();
    }

    public int MaterialCount => _materials.Length;

    /// <summary>This renderer's own copy of slot 0, made on first read.</summary>
    public Material Material
    {
        get => InstanceAt(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every slot (made on first read). Setting assigns the slots.</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = InstanceAt(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    /// <summary>True when slot <paramref name="index"/> holds an instance this renderer made.</summary>
    public bool HasOwnInstance(int index = 0) =>
        _ownInstances != null && index < _ownInstances.Length && index < _materials.Length
        && _ownInstances[index] != null && ReferenceEquals(_ownInstances[index], _materials[index]);

    /// <summary>The slots to write into: this renderer's own array, with at least one slot.</summary>
    private Material?[] Slots()
    {
        if (_materials.Length == 0 || ReferenceEquals(_materials, OneEmptySlot)) _materials = new Material?[1];
        return _materials;
    }

    private Material InstanceAt(int index)
    {
        Slots();
        if (HasOwnInstance(index)) return _ownInstances![index]!;
        var source = _materials[index] ?? Material.Default;
        var copy = source.Clone();
        copy.Name = source.Name + " (Instance)";
        if (_ownInstances == null || _ownInstances.Length < _materials.Length) Array.Resize(ref _ownInstances, _materials.Length);
        _ownInstances[index] = copy;
        _materials[index] = copy;
        return copy;
    }

    /// <summary>The material slot <paramref name="index"/> draws with (no instance is made).</summary>
    public Material GetDrawMaterial(int index) => _materials[index] ?? Material.Default;

    // ---- property block ----

    /// <summary>Copies the block's values onto this renderer; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            _block?.Clear();
            return;
        }
        block.CopyTo(_block ??= new MaterialPropertyBlock());
    }

    /// <summary>Copies this renderer's overrides into <paramref name="block"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (_block == null) block.Clear();
        else _block.CopyTo(block);
    }

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>The overrides the backend applies; null when there are none.</summary>
    public MaterialPropertyBlock? PropertyBlock => _block is { IsEmpty: false } ? _block : null;

    // ---- registration ----

    protected internal override void OnEnable() => RenderScene.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderScene.For(this)?.Remove(this);
    protected internal override void OnDestroy() => RenderScene.For(this)?.Remove(this);
}
