/*
 * Links a component to its GameObject and forwards the tag, transform and component lookups to it.
 * Attach sets the link; before that, whatever goes through the GameObject property throws
 * InvalidOperationException.
 */
namespace Moonfold.Engine.Core;

/// <summary>Base of everything attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"The component {GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Reads the field, not the property, so an unattached component yields null without throwing;
    /// a destroyed one yields null as well.
    /// </summary>
    internal override World? OwnerWorld => IsDestroyed ? null : _gameObject?.World;

    public override string Name
    {
        // An unattached component reads as an empty name, whereas setting its name throws.
        get => _gameObject?.Name ?? "";
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);
}
