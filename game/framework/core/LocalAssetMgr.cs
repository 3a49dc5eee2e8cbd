using Engine;

namespace FactoryFloor;

/// <summary>Loads the read-only resources that ship with the game by folder prefix and name; a miss logs one error line.</summary>
public sealed class LocalAssetMgr : Singleton<LocalAssetMgr>
{
    public const string basic_ui = "ui/";
    public const string basic_refdata = "refdata/";
    public const string basic_music = "Sound/";

    private static ResourceCatalog Catalog => World.Current.Resources;

    /// <summary>Calls back exactly once before returning: with the table text, or with null after the error line.</summary>
    public void Load_RefData(string name, Action<TextAsset?> callback)
    {
        var path = basic_refdata + name;
        var asset = Catalog.Load<TextAsset>(path);
        if (asset == null) Log.Error("Failed Load_RefData from " + path);
        callback(asset);
    }

    public SceneObject? Load_UI(string name) => LoadOrReport<SceneObject>(basic_ui + "Win_" + name, "Failed UIPrb_Local from ");

    public SceneObject? Load_Prefab(string name) => LoadOrReport<SceneObject>("Prefab/" + name, "Failed Load_UIPrefab from ");

    public SceneObject? Load_UIPrefab(string name) => LoadOrReport<SceneObject>(basic_ui + "Prefab/" + name, "Failed Load_UIPrefab from ");

    public Sprite? Load_UISprite(string pack, string name)
    {
        var path = $"Atlas/{pack}/{name}";
        var sprite = Catalog.Load<Sprite>(path);
        if (sprite == null) Log.Error("Load_UISprite: sprite = " + path + ", failed!");
        return sprite;
    }

    public AudioClip? Load_Music(string name) => LoadOrReport<AudioClip>(basic_music + name, "Failed Load_Music from ");

    public T? Load_Asset<T>(string path, string name) where T : class => LoadOrReport<T>(path + "/" + name, "Failed Load_Asset from ");

    public SceneObject? Load_Avatar(string name) => LoadOrReport<SceneObject>("Atlas/Avatar/" + name, "Failed Load_UIPrefab from ");

    public SceneObject? Load_Anim(string name) => LoadOrReport<SceneObject>("Atlas/Anim/" + name, "Failed Load_Anim from ");

    /// <summary>Replaces the current scene; objects kept across loads stay.</summary>
    public void Load_Scene(string name)
    {
        Log.Warning("Load_Scene : " + name);
        World.Current.LoadScene(name);
    }

    private static T? LoadOrReport<T>(string path, string message) where T : class
    {
        var value = Catalog.Load<T>(path);
        if (value == null) Log.Error(message + path);
        return value;
    }
}

/// <summary>Marker kept for code that names it; nothing reads it.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class NeedsPreserveAttribute : Attribute { }
