using System.Reflection;

namespace Engine;

/// <summary>A read-only text shipped with the game (a game table).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text) { Name = name; Text = text; }
    public string Name { get; }
    public string Text { get; }
    public override string ToString() => Name;
}

/// <summary>Marks a static method that builds the template served at a resource path.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class TemplateAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>
/// Resources by path, case-insensitive: texts, templates, sprites, clips, materials. A path that holds a
/// resource of another kind answers null. Entries are made once at start-up; a loader runs on first use and
/// its result is kept.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.OrdinalIgnoreCase);

    private sealed class Entry(Func<object?> load)
    {
        private object? value;
        private bool loaded;
        public object? Get()
        {
            if (!loaded) { loaded = true; value = load(); }
            return value;
        }
    }

    public int Count => entries.Count;
    public IEnumerable<string> Paths => entries.Keys;

    public bool Contains(string path) => entries.ContainsKey(Normalise(path));

    /// <summary>Registers a resource made on first load.</summary>
    public void Register(string path, Func<object?> load) => entries[Normalise(path)] = new Entry(load);

    public void RegisterValue(string path, object value) => Register(path, () => value);

    /// <summary>The resource at the path when it is of kind T; otherwise null.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (!entries.TryGetValue(Normalise(path), out var entry)) return null;
        object? value;
        try { value = entry.Get(); }
        catch (Exception ex) { Log.Exception(ex, "Loading resource " + path + " failed"); return null; }
        return value as T;
    }

    /// <summary>Registers every .txt file of a folder as "prefix/name" without the extension.</summary>
    public int RegisterTextFolder(string folder, string prefix)
    {
        if (!Directory.Exists(folder)) return 0;
        var n = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.txt", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var name = rel[..^4];
            var path = prefix.TrimEnd('/') + "/" + name;
            var f = file;
            Register(path, () => new TextAsset(Path.GetFileName(name), File.ReadAllText(f)));
            n++;
        }
        return n;
    }

    /// <summary>Registers the builder methods marked with TemplateAttribute in an assembly.</summary>
    public int RegisterTemplates(Assembly assembly)
    {
        var n = 0;
        foreach (var type in SafeTypes(assembly))
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                foreach (var attr in method.GetCustomAttributes<TemplateAttribute>())
                {
                    if (method.GetParameters().Length != 0 || !typeof(SceneObject).IsAssignableFrom(method.ReturnType))
                        throw new InvalidOperationException($"Template builder {type.Name}.{method.Name} must be static, take nothing and return a SceneObject.");
                    var m = method;
                    var path = attr.Path;
                    if (entries.ContainsKey(Normalise(path)))
                        throw new InvalidOperationException($"Two templates claim the path {path}.");
                    Register(path, () =>
                    {
                        var template = (SceneObject)m.Invoke(null, null)!;
                        if (!template.IsTemplateRoot)
                            throw new InvalidOperationException($"Template {path} must be made with SceneObject.CreateTemplate.");
                        return template;
                    });
                    n++;
                }
            }
        }
        return n;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null)!; }
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
