using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace FactoryFloor;

/// <summary>Typed access to the preferences store. Setters write at once; the frame's writes commit together.</summary>
public static class LocalSave
{
    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    public static int GetInt(string key, int defaultValue) => Prefs.Store.GetInt(key, defaultValue);
    public static int GetInt(object obj, int defaultValue) => GetInt(KeyOf(obj), defaultValue);
    public static void SetInt(string key, int value) => Prefs.Store.SetInt(key, value);
    public static void SetInt(object obj, int value) => SetInt(KeyOf(obj), value);

    public static float GetFloat(string key, float defaultValue) => Prefs.Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Prefs.Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue) => Prefs.Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Prefs.Store.SetString(key, value);

    /// <summary>Stored as int 1 or 0; any other int reads as false.</summary>
    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;
    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static bool HasKey(string key) => Prefs.Store.HasKey(key);

    /// <summary>A list kept as {"target":[...]}; missing or empty text gives an empty list, and so does a text of another form (with one error line).</summary>
    public static List<T> GetList<T>(string key)
    {
        var text = GetString(key, "");
        if (string.IsNullOrEmpty(text)) return new List<T>();
        try
        {
            // Only an object whose target member is an array is a saved list; {} or another member is not.
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("target", out var target)
                && target.ValueKind == JsonValueKind.Array)
            {
                var record = root.Deserialize<Serialization<T>>(json);
                if (record?.target != null) return record.target;
            }
        }
        catch (JsonException) { }
        catch (NotSupportedException) { }
        Log.Error($"LocalSave.GetList: the text under {key} is not a saved list: {text}");
        return new List<T>();
    }

    public static void SetList<T>(string key, List<T> list) =>
        SetString(key, JsonSerializer.Serialize(new Serialization<T>(list), json));

    public static void SaveAll() => Prefs.Store.Save();
    public static void DeleteAll() => Prefs.Store.DeleteAll();

    private static string KeyOf(object obj) => obj.ToString() ?? "";
}

/// <summary>The record through which a list becomes JSON: one public list field named target.</summary>
public sealed class Serialization<T>
{
    public List<T> target;

    public Serialization() { target = new List<T>(); }
    public Serialization(List<T> target) { this.target = target ?? new List<T>(); }

    public List<T> ToList() => target;
}

/// <summary>A map kept as two parallel lists for serialisers that cannot write maps. Nothing stores one today.</summary>
public sealed class Serialization<TKey, TValue> where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();
    [JsonIgnore] public Dictionary<TKey, TValue> target;

    public Serialization() { target = new Dictionary<TKey, TValue>(); }
    public Serialization(Dictionary<TKey, TValue> target) { this.target = target; }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
    }

    public void OnAfterDeserialize()
    {
        target = new Dictionary<TKey, TValue>();
        var n = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < n; i++) target.TryAdd(keys[i], values[i]);
    }
}
