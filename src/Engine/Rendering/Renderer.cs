using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world: materials (shared, or per-object instances), world bounds,
/// and the registry entry that drawing walks.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _sharedMaterials = [];
    private bool[] _instanced = [];

    internal int RegistryIndex = -1;

    /// <summary>The first shared material (what scene data usually sets).</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0)
                SharedMaterials = [value];
            else
            {
                _sharedMaterials[0] = value;
                _instanced[0] = false;
            }
        }
    }

    /// <summary>All materials; setting replaces the list (one draw of each sub-mesh per material).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterials = (Material?[])value.Clone();
            _instanced = new bool[value.Length];
        }
    }

    /// <summary>
    /// This renderer's own first material: reading it the first time replaces the shared material by a
    /// copy, so changes leave other objects alone. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material Material
    {
        get => GetInstance(0);
        set
        {
            SharedMaterial = value;
            _instanced[0] = true;
        }
    }

    /// <summary>Instances of all materials (each made on first read, like <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            var r = new Material[_sharedMaterials.Length];
            for (int i = 0; i < r.Length; i++)
                r[i] = GetInstance(i);
            return r;
        }
        set
        {
            SharedMaterials = value;
            Array.Fill(_instanced, true);
        }
    }

    public int MaterialCount => _sharedMaterials.Length;

    /// <summary>Render layers are the object's layer; cameras draw the layers in their culling mask.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The world-space axis-aligned box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    internal Material? GetSharedMaterialFast(int index) => _sharedMaterials[index];

    private Material GetInstance(int index)
    {
        if (_sharedMaterials.Length == 0)
        {
            _sharedMaterials = [null];
            _instanced = [false];
        }
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _sharedMaterials.Length);
        if (!_instanced[index] || _sharedMaterials[index] is null)
        {
            var source = _sharedMaterials[index];
            var copy = source is null ? new Material() : new Material(source);
            copy.Name = (source?.Name ?? "Default") + " (Instance)";
            _sharedMaterials[index] = copy;
            _instanced[index] = true;
        }
        return _sharedMaterials[index]!;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(GameObject.World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(GameObject.World).Remove(this);
}
