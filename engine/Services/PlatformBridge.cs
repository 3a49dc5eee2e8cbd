namespace Engine;

/// <summary>An exception of the platform side, as the bridge hands it over.</summary>
public class BridgeException(string message, string className = "java.lang.Exception") : Exception(message)
{
    public string ClassName { get; } = className;
}

/// <summary>An object of the platform side, reached by method names given as text.</summary>
public class BridgeObject
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new();
    private readonly Dictionary<string, object?> fields = new();

    public BridgeObject(string className) { ClassName = className; }

    public string ClassName { get; }

    public BridgeObject Method(string name, Func<object?[], object?> body) { methods[name] = body; return this; }
    public BridgeObject Field(string name, object? value) { fields[name] = value; return this; }

    public T Call<T>(string method, params object?[] args) => Cast<T>(method, Invoke(method, args));

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T GetStatic<T>(string field) =>
        fields.TryGetValue(field, out var v) ? Cast<T>(field, v) : throw new BridgeException("NoSuchFieldError: " + field, "java.lang.NoSuchFieldError");

    private object? Invoke(string method, object?[] args) =>
        methods.TryGetValue(method, out var body) ? body(args) : throw new BridgeException("NoSuchMethodError: " + ClassName + "." + method, "java.lang.NoSuchMethodError");

    private T Cast<T>(string member, object? value)
    {
        if (value is T t) return t;
        if (value == null && default(T) == null) return default!;
        throw new BridgeException("Wrong return type of " + ClassName + "." + member + ": " + (value?.GetType().Name ?? "null"), "java.lang.ClassCastException");
    }
}

/// <summary>A platform interface implemented on our side; the platform calls its methods by name.</summary>
public abstract class BridgeProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;
    public abstract void Invoke(string method, object? arg);
}

/// <summary>
/// The bridge to platform classes by name. On the desktop no platform classes exist: stand-ins register
/// the few the SDK asks for, and any other name throws as a missing class would.
/// </summary>
public sealed class PlatformBridge
{
    /// <summary>The engine's player class, whose static "currentActivity" is the app's activity.</summary>
    public const string PlayerClass = "engine.host.Player";

    private readonly Dictionary<string, BridgeObject> classes = new();

    public PlatformBridge()
    {
        var context = new BridgeObject("android.content.Context");
        var activity = new BridgeObject("android.app.Activity").Method("getApplicationContext", _ => context);
        Register(new BridgeObject(PlayerClass).Field("currentActivity", activity));
    }

    public void Register(BridgeObject cls) => classes[cls.ClassName] = cls;
    public void Unregister(string className) => classes.Remove(className);

    public BridgeObject Class(string className) =>
        classes.TryGetValue(className, out var c) ? c : throw new BridgeException("ClassNotFoundException: " + className, "java.lang.ClassNotFoundException");
}
