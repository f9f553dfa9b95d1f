/*
 * Keeps texts and integers in two dictionaries behind one lock. A setter removes its key from the
 * other dictionary first, so a key set through either holds one kind at a time, and every
 * effective change raises IsDirty. Here Save only lowers that flag; FilePreferenceStore fills the
 * dictionaries at start and overrides Save to write them out.
 */
namespace SlideMerge.Engine.Storage;

/// <summary>
/// A store kept in memory. Values keep their kind: reading an integer key as text (or the other way
/// round) gives the default, as the device store does.
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Guards both dictionaries and IsDirty together; a subclass must hold it as well when it reads
    /// or changes them.
    /// </summary>
    protected readonly object Gate = new();
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);

    public bool IsDirty { get; protected set; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Ints.Remove(key);
            Strings[key] = value ?? "";
            IsDirty = true;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Strings.Remove(key);
            Ints[key] = value;
            IsDirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (Gate) return Strings.ContainsKey(key) || Ints.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            // The single | makes both removals run, where || would stop after the first hit.
            // Deleting an absent key leaves IsDirty as it was, so it causes no write.
            if (Strings.Remove(key) | Ints.Remove(key)) IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            Strings.Clear();
            Ints.Clear();
            IsDirty = true;
        }
    }

    public virtual void Save()
    {
        lock (Gate) IsDirty = false;
    }
}
