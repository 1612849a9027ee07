namespace Darkroom.Platform;

/// <summary>
/// The preference store: string keys to int, float or string values. Changes are kept in memory
/// at once and written out by <see cref="Flush"/> at the end of a frame in which something changed.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly IPreferenceBackend? _backend;

    public Preferences(IPreferenceBackend? backend = null)
    {
        _backend = backend;
        if (backend == null) return;
        try
        {
            foreach (var (k, v) in backend.Load()) _values[k] = v;
        }
        catch (Exception ex)
        {
            // What the file holds is unknown: play on defaults, but never write them over it.
            _values.Clear();
            _readFailed = true;
            Log.Error($"reading the preferences failed: {ex.GetType().Name}: {ex.Message}; playing on defaults, and nothing is written over the file in this run");
        }
    }

    private readonly bool _readFailed;

    public bool IsDirty { get; private set; }
    public IReadOnlyDictionary<string, PrefValue> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : fallback;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    /// <summary>Puts back a value read from <see cref="Values"/> (a screen's cancel restores what it saw at the start).</summary>
    public void SetValue(string key, PrefValue value) => Set(key, value);

    public void DeleteKey(string key) { if (_values.Remove(key)) Changed(); }

    public void DeleteAll()
    {
        _values.Clear();
        Changed();
    }

    private void Set(string key, PrefValue v)
    {
        if (_values.TryGetValue(key, out var old) && old.Equals(v)) return;
        _values[key] = v;
        Changed();
    }

    private void Changed()
    {
        IsDirty = true;
        _changedSinceFailure = true;
    }

    // After a failed write the store waits for the next change before it tries again,
    // so a folder that cannot be written costs one attempt per change, not one per frame.
    private bool _changedSinceFailure;

    /// <summary>
    /// Writes the values out if anything changed since the last successful write (the end of
    /// every frame). After a failed write it tries again only once something changes.
    /// </summary>
    public void Flush()
    {
        if (_changedSinceFailure) FlushNow();
    }

    /// <summary>Writes now if anything is unwritten, even after a failure (at quit).</summary>
    public void FlushNow()
    {
        if (!IsDirty) return;
        if (_backend == null || _readFailed) { IsDirty = false; return; }
        Write();
    }

    private void Write()
    {
        bool ok;
        try { ok = _backend!.Save(_values); }
        catch (Exception ex)
        {
            Log.Error($"writing the preferences failed: {ex.GetType().Name}: {ex.Message}");
            ok = false;
        }
        if (ok) IsDirty = false;
        else _changedSinceFailure = false;
    }
}
