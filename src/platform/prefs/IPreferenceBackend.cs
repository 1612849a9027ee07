namespace Darkroom.Platform;

/// <summary>Where the store keeps its values between runs.</summary>
public interface IPreferenceBackend
{
    IEnumerable<KeyValuePair<string, PrefValue>> Load();
    /// <summary>Writes every value; false when it could not (the store keeps them and retries on the next change).</summary>
    bool Save(IReadOnlyDictionary<string, PrefValue> values);
}
