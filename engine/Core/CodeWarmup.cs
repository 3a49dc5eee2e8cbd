using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread, once per process, so a code path
/// met for the first time in play does not stop its frame to be compiled. Nothing of the assemblies is run:
/// methods are only prepared; generic ones (compiled per instantiation) are left to their first call, but
/// for the runtime's vector sine and cosine behind every rotation made from angles, a pure function run here.
/// </summary>
public static class CodeWarmup
{
    private static int started;

    /// <summary>The thread doing it, once started (for tests and benchmarks that wait for it).</summary>
    public static Thread? Thread { get; private set; }

    public static void Start(params Assembly[] assemblies) => Start(null, assemblies);

    /// <summary>
    /// As <see cref="Start(Assembly[])"/>, running the caller's own warm-up first on the same thread: for the
    /// generic code over its value types that preparing methods leaves out (such code is compiled per type).
    /// </summary>
    public static void Start(Action? also, params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        Thread = new Thread(() =>
        {
            try { also?.Invoke(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { }
            Prepare(assemblies);
        })
        { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        Thread.Start();
    }

    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Whether the warm-up has ended (false before it starts).</summary>
    public static bool Done => Thread is { IsAlive: false };

    private static void Prepare(Assembly[] assemblies)
    {
        WarmVectorMaths();
        WarmJson();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    // No body to compile: abstract, native or provided by the runtime.
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
                        || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    // A method that cannot be prepared ahead is simply compiled at its first call.
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch (Exception ex) when (ex is not OutOfMemoryException) { }
                }
            }
        }
    }

    /// <summary>
    /// The vector sine and cosine that rotations from angles call once their callers are optimised in play:
    /// generic code the runtime never precompiles, instantiated for the widest vectors this machine has, so
    /// it was compiled (about 10 ms) in the first frame that turned something. Null where a runtime names it
    /// otherwise.
    /// </summary>
    internal static MethodInfo? VectorSinCos()
    {
        var sinCos = typeof(Vector128).Assembly.GetType("System.Runtime.Intrinsics.VectorMath")?
            .GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == "SinCosSingle" && m.GetGenericArguments().Length == 4);
        var wide = Vector256.IsHardwareAccelerated
            ? new[] { typeof(Vector128<float>), typeof(Vector128<int>), typeof(Vector256<double>), typeof(Vector256<long>) }
            : new[] { typeof(Vector128<float>), typeof(Vector128<int>), typeof(Vector128<double>), typeof(Vector128<long>) };
        try { return sinCos?.MakeGenericMethod(wide); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>Small and large angles (each takes its own path), through the instantiation play uses.</summary>
    internal static readonly Vector128<float>[] WarmAngles = { Vector128.Create(0.1f, -2f, 0.5f, 1f), Vector128.Create(300f, -1e7f, 4e4f, 1e9f) };

    /// <summary>
    /// The JSON serializer builds its converters and type metadata by reflection at its first use (some 40 ms):
    /// the SDK's first start serializes its A/B parameters on the main thread half a second into play. A
    /// throwaway map of the same kinds, serialized and read back here, builds them on this thread instead.
    /// </summary>
    private static void WarmJson()
    {
        try
        {
            var text = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?> { ["i"] = 1L, ["d"] = 0.5, ["s"] = "s", ["b"] = true, ["n"] = null });
            if (System.Text.Json.Nodes.JsonNode.Parse(text) is System.Text.Json.Nodes.JsonObject map)
                foreach (var (_, value) in map) (value as System.Text.Json.Nodes.JsonValue)?.GetValue<System.Text.Json.JsonElement>();
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or NotSupportedException) { }
    }

    private static void WarmVectorMaths()
    {
        try
        {
            var method = VectorSinCos();
            foreach (var angles in WarmAngles) method?.Invoke(null, new object[] { angles });
        }
        catch (TargetInvocationException) { }
    }
}
