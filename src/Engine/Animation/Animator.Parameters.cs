namespace Moonfold.Engine.Animation;

// Parameters by name or by hash (Animator.StringToHash). The by-hash forms come first: the script binding
// tries overloads in declaration order and would read a number as a name. A name the controller does not have, or a call
// for the wrong kind of parameter, logs one warning per animator and name and changes nothing.
public sealed partial class Animator
{
    public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(int id) => Get(id, null, AnimatorParameterType.Bool) != 0f;

    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorParameterType.Bool) != 0f;

    /// <summary>Sets a trigger: the next transition that tests it fires and clears it.</summary>
    public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 1f);

    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 0f);

    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Whether a trigger is set and not yet spent.</summary>
    public bool IsTriggerSet(string name) => Get(StringToHash(name), name, AnimatorParameterType.Trigger) != 0f;

    public void SetFloat(int id, float value) => Set(id, null, AnimatorParameterType.Float, value);

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorParameterType.Float, value);

    public float GetFloat(int id) => Get(id, null, AnimatorParameterType.Float);

    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorParameterType.Float);

    public void SetInteger(int id, int value) => Set(id, null, AnimatorParameterType.Int, value);

    public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorParameterType.Int, value);

    public int GetInteger(int id) => (int)Get(id, null, AnimatorParameterType.Int);

    public int GetInteger(string name) => (int)Get(StringToHash(name), name, AnimatorParameterType.Int);

    public bool HasParameter(int id) => _controller is not null && _controller.FindParameter(id) >= 0;

    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    private void Set(int hash, string? name, AnimatorParameterType type, float value)
    {
        int i = Find(hash, name, type);
        if (i >= 0)
            _values[i] = float.IsNaN(value) ? 0f : value;
    }

    private float Get(int hash, string? name, AnimatorParameterType type)
    {
        int i = Find(hash, name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    private int Find(int hash, string? name, AnimatorParameterType type)
    {
        if (_controller is null)
        {
            WarnOnce(0, "has no controller");
            return -1;
        }
        int i = _controller.FindParameter(hash);
        string shown = name ?? $"#{hash}";
        if (i < 0)
        {
            WarnOnce(hash, $"has no parameter '{shown}'");
            return -1;
        }
        var actual = _controller.ParameterArray[i].Type;
        if (actual != type)
        {
            WarnOnce(hash, $"has '{shown}' as a {actual.ToString().ToLowerInvariant()} parameter, not a {type.ToString().ToLowerInvariant()}");
            return -1;
        }
        return i;
    }
}
