/*
 * Stores bools and floats in separate tables under case-sensitive names, so one name can hold
 * both; reading a name that was not set gives false or 0.
 */
namespace vorlane.engine;

/// <summary>Named bool and float parameters that a pose graph reads each frame.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => bools[name] = value;
    public void SetFloat(string name, float value) => floats[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// A live view: later SetBool calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, bool> Bools => bools;
    public IReadOnlyDictionary<string, float> Floats => floats;
}
