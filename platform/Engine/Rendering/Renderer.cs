namespace Engine.Rendering;

/// <summary>
/// A component that draws its object in the world through a material. <see cref="Material"/> is the material it
/// was given (possibly shared with other renderers); <see cref="OwnMaterial"/> is this renderer's own copy,
/// made from it on first use, so that changing it touches no other renderer.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The material given to this renderer (shared); null draws a white default.</summary>
    public Material? Material;

    /// <summary>Renderers draw in ascending order of this, then in scene order; a later one covers an earlier one at the same depth.</summary>
    public int SortingOrder;

    private Material? _own;

    /// <summary>
    /// This renderer's own material: a copy of <see cref="Material"/> made the first time it is asked for, which then
    /// replaces it. Giving the renderer another material later makes the next call copy that one.
    /// </summary>
    public Material OwnMaterial
    {
        get
        {
            if (_own is null || !ReferenceEquals(Material, _own))
            {
                _own = Material?.Copy() ?? new Material($"{Owner.Name} (own)");
                Material = _own;
            }
            return _own;
        }
    }

    /// <summary>Whether this renderer has made its own copy yet.</summary>
    public bool HasOwnMaterial => _own is not null && ReferenceEquals(Material, _own);

    /// <summary>The material that is drawn.</summary>
    public Material? DrawnMaterial => Material;
}
