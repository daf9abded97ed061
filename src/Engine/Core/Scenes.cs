using System.Reflection;

namespace Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name) { Name = name; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => roots;
    public SceneObject[] GetRootObjects() => roots.ToArray();

    internal void AddRoot(SceneObject o)
    {
        o.scene?.RemoveRoot(o);
        roots.Add(o);
        o.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>Marks a static method <c>void Build(Scene scene)</c> as the builder of a named scene.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SceneBuilderAttribute : Attribute
{
    public SceneBuilderAttribute(string sceneName) { SceneName = sceneName; }
    public string SceneName { get; }
}

/// <summary>An asynchronous scene load: progress climbs to 0.9 while loading and stays there until activation is allowed.</summary>
public sealed class SceneLoadOperation : IFrameWait
{
    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>The scene could not be loaded (it is not registered); the operation is done and nothing changed.</summary>
    public bool IsFailed { get; internal set; }
    /// <summary>While false, the load holds at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    bool IFrameWait.KeepWaiting => !IsDone;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scene registry and loading. Loads take effect at the end of the frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private static bool discovered;

    /// <summary>Raised after a scene has been built and its objects created (before their first run).</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Frames an asynchronous load spends before reaching 0.9.</summary>
    public static int AsyncLoadFrames { get; set; } = 3;

    public static void Register(string name, Action<Scene> build)
    {
        lock (gate) builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        EnsureDiscovered();
        lock (gate) return builders.ContainsKey(name);
    }

    public static IReadOnlyCollection<string> RegisteredNames { get { EnsureDiscovered(); lock (gate) return builders.Keys.ToArray(); } }

    public static Scene ActiveScene => Runtime.Require().Scenes.Active;

    /// <summary>The scene that holds the objects kept across scene loads.</summary>
    public static Scene KeptAcrossLoadsScene => Runtime.Require().Scenes.Persistent;

    /// <summary>Loads a scene: at the end of this frame, or at once when called outside a frame.</summary>
    public static void LoadScene(string name) => Runtime.Require().Scenes.RequestLoad(name, null);

    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        Runtime.Require().Scenes.RequestLoad(name, op);
        return op;
    }

    /// <summary>The first live component of type T in the loaded scenes (depth first, roots in order).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        foreach (var scene in rt.Scenes.Loaded())
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var rt = Runtime.Current;
        if (rt == null) return list.ToArray();
        foreach (var scene in rt.Scenes.Loaded())
            foreach (var root in scene.RootObjects) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal static void Raise(Scene s)
    {
        var h = SceneLoaded;
        if (h == null) return;
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action<Scene>)d)(s); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    internal static Action<Scene>? GetBuilder(string name)
    {
        EnsureDiscovered();
        lock (gate) return builders.TryGetValue(name, out var b) ? b : null;
    }

    private static void EnsureDiscovered()
    {
        lock (gate)
        {
            if (discovered) return;
            discovered = true;
        }
        foreach (var (m, sceneName) in AssemblyScan.StaticMethodsWithText<SceneBuilderAttribute>())
        {
            if (sceneName == null) continue;
            var build = (Action<Scene>)Delegate.CreateDelegate(typeof(Action<Scene>), m);
            lock (gate) builders.TryAdd(sceneName, build);
        }
    }
}

/// <summary>Per-runtime scene state.</summary>
internal sealed class SceneState
{
    private readonly Runtime rt;
    private readonly List<(string name, SceneLoadOperation? op)> requests = new();
    private int asyncFrames;

    public SceneState(Runtime rt)
    {
        this.rt = rt;
        Persistent = new Scene("KeptAcrossLoads") { IsLoaded = true };
        Active = new Scene("Untitled") { IsLoaded = true };
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public Scene? Building { get; private set; }

    public IEnumerable<Scene> Loaded()
    {
        yield return Active;
        yield return Persistent;
    }

    public void RequestLoad(string name, SceneLoadOperation? op)
    {
        if (SceneManager.GetBuilder(name) == null)
        {
            EngineLog.Error($"Scene '{name}' is not registered.");
            if (op != null) { op.IsFailed = true; op.IsDone = true; op.Progress = 1f; }
            return;
        }
        if (op == null && !rt.InFrame) { LoadNow(name); return; }
        requests.Add((name, op));
        if (op != null) asyncFrames = 0;
    }

    public bool HasPending => requests.Count > 0;

    /// <summary>Advances asynchronous loads; called once per frame.</summary>
    public void Tick()
    {
        if (requests.Count == 0) return;
        var (_, op) = requests[0];
        if (op == null) return;
        asyncFrames++;
        int frames = Math.Max(1, SceneManager.AsyncLoadFrames);
        op.Progress = Math.Min(0.9f, 0.9f * asyncFrames / frames);
    }

    /// <summary>Frame boundary: carries out the first load that is ready.</summary>
    public void ApplyPending()
    {
        if (requests.Count == 0) return;
        var (name, op) = requests[0];
        if (op != null && (op.Progress < 0.9f || !op.AllowSceneActivation)) return;
        requests.RemoveAt(0);
        LoadNow(name);
        if (op != null)
        {
            op.Progress = 1f;
            op.IsDone = true;
            try { op.RaiseCompleted(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
        asyncFrames = 0;
    }

    private void LoadNow(string name)
    {
        var build = SceneManager.GetBuilder(name)!;
        var old = Active;
        foreach (var root in old.GetRootObjects()) rt.DestroyNow(root);
        old.IsLoaded = false;
        var scene = new Scene(name);
        Active = scene;
        Building = scene;
        try { build(scene); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        finally { Building = null; }
        scene.IsLoaded = true;
        SceneManager.Raise(scene);
    }
}

/// <summary>Finds attributed static methods in the assemblies that reference the engine.</summary>
internal static class AssemblyScan
{
    private static Assembly[]? cached;

    public static Assembly[] GameAssemblies()
    {
        var done = Volatile.Read(ref cached);
        if (done != null) return done;
        var engine = typeof(AssemblyScan).Assembly;
        var engineName = engine.GetName().Name;
        var seen = new Dictionary<string, Assembly>();
        var queue = new Queue<Assembly>();
        void Visit(Assembly a)
        {
            var n = a.GetName().Name ?? "";
            if (a.IsDynamic || seen.ContainsKey(n)) return;
            seen[n] = a;
            queue.Enqueue(a);
        }
        // only the engine's own load context: a second copy of the game loaded beside it keeps its code to itself
        var context = System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(engine) ?? System.Runtime.Loader.AssemblyLoadContext.Default;
        foreach (var a in context.Assemblies) Visit(a);
        var entry = Assembly.GetEntryAssembly();
        if (entry != null && System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(entry) == context) Visit(entry);
        var result = new List<Assembly>();
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (IsFramework(a)) continue;
            bool refsEngine = a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName);
            if (refsEngine) result.Add(a);
            // What the engine and its back ends reference (their native bindings) is never game code, and loading
            // a binding just to read its references is a good part of the scan.
            if (a == engine || (a.GetName().Name ?? "").StartsWith(engineName + ".Backend.", StringComparison.Ordinal)) continue;
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (seen.ContainsKey(r.Name ?? "") || IsFrameworkName(r.Name)) continue;
                try { Visit(context.LoadFromAssemblyName(r)); }
                catch (Exception ex)
                {
                    // Not loadable here, so it holds no scene of ours; said once, in case a scene goes missing.
                    EngineLog.Warning($"Scene lookup skipped the assembly {r.Name}: {ex.Message}");
                }
            }
        }
        var assemblies = result.ToArray();
        Volatile.Write(ref cached, assemblies);
        return assemblies;
    }

    private static bool IsFramework(Assembly a) => IsFrameworkName(a.GetName().Name);

    private static bool IsFrameworkName(string? n) => n == null || n.StartsWith("System", StringComparison.Ordinal)
        || n.StartsWith("Microsoft", StringComparison.Ordinal) || n == "mscorlib" || n == "netstandard"
        || n.StartsWith("xunit", StringComparison.Ordinal) || n.StartsWith("BenchmarkDotNet", StringComparison.Ordinal);

    /// <summary>A static method, the full name of one engine attribute on it, and that attribute's text argument if it has one.</summary>
    private readonly record struct Attributed(MethodInfo Method, string AttributeName, string? Text);

    private static Attributed[]? attributedStatics;

    public static IEnumerable<MethodInfo> StaticMethodsWith<TAttr>() where TAttr : Attribute
    {
        var seen = new HashSet<MethodInfo>();
        foreach (var a in AttributedStatics())
            if (a.AttributeName == typeof(TAttr).FullName && seen.Add(a.Method)) yield return a.Method;
    }

    /// <summary>Each attribute of this type on a static method, with the text its constructor was given (null for another constructor).</summary>
    public static IEnumerable<(MethodInfo method, string? text)> StaticMethodsWithText<TAttr>() where TAttr : Attribute
    {
        foreach (var a in AttributedStatics())
            if (a.AttributeName == typeof(TAttr).FullName) yield return (a.Method, a.Text);
    }

    /// <summary>
    /// The static methods that carry an attribute of the engine (scene builders, icon drawings), with the attribute's
    /// name and text argument. All of it is read from each assembly's table of attributes: neither every type and
    /// method nor the attributes themselves are asked through reflection, which was a good part of the start-up.
    /// </summary>
    private static Attributed[] AttributedStatics()
    {
        var done = Volatile.Read(ref attributedStatics);
        if (done != null) return done;
        var engine = typeof(AssemblyScan).Assembly;
        var found = new List<Attributed>();
        foreach (var a in GameAssemblies()) AddEngineAttributed(a, a == engine, engine.GetName().Name ?? "", found);
        var result = found.ToArray();
        Volatile.Write(ref attributedStatics, result);
        return result;
    }

    /// <summary>Static methods with an attribute whose type is the engine's, read from the metadata.</summary>
    private static unsafe void AddEngineAttributed(Assembly a, bool isEngine, string engineName, List<Attributed> found)
    {
        if (!System.Reflection.Metadata.AssemblyExtensions.TryGetRawMetadata(a, out byte* blob, out int length))
        {
            AddEngineAttributedByReflection(a, found);
            return;
        }
        var md = new System.Reflection.Metadata.MetadataReader(blob, length);
        // Most attributes share a few constructors (the compiler's own above all): each is looked at once. Kept by
        // row (0: not looked at yet, 1: not the engine's, 2: the engine's, 3: the engine's and taking one text).
        var memberRefs = new byte[System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetTableRowCount(md, System.Reflection.Metadata.Ecma335.TableIndex.MemberRef) + 1];
        var methodDefs = new byte[System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetTableRowCount(md, System.Reflection.Metadata.Ecma335.TableIndex.MethodDef) + 1];
        var memberNames = new string?[memberRefs.Length];
        var methodNames = new string?[methodDefs.Length];
        foreach (var h in md.CustomAttributes)
        {
            var ca = md.GetCustomAttribute(h);
            if (ca.Parent.Kind != System.Reflection.Metadata.HandleKind.MethodDefinition) continue;
            bool isMember = ca.Constructor.Kind == System.Reflection.Metadata.HandleKind.MemberReference;
            if (!isMember && ca.Constructor.Kind != System.Reflection.Metadata.HandleKind.MethodDefinition) continue;
            int row = System.Reflection.Metadata.Ecma335.MetadataTokens.GetRowNumber(ca.Constructor);
            var states = isMember ? memberRefs : methodDefs;
            var names = isMember ? memberNames : methodNames;
            if (states[row] == 0)
            {
                var (found1, takes) = EngineAttribute(md, ca.Constructor, isEngine, engineName);
                names[row] = found1;
                states[row] = found1 == null ? (byte)1 : takes ? (byte)3 : (byte)2;
            }
            if (states[row] == 1) continue;
            var ctor = (name: names[row]!, takesText: states[row] == 3);
            MethodInfo? m;
            try { m = a.ManifestModule.ResolveMethod(System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(ca.Parent)) as MethodInfo; }
            catch (ArgumentException) { continue; }
            if (m is not { IsStatic: true }) continue;
            found.Add(new Attributed(m, ctor.name, ctor.takesText ? TextArgument(md, ca) : null));
        }
    }

    /// <summary>The attribute type's full name when the constructor belongs to an engine type; whether it takes one text.</summary>
    private static (string? name, bool takesText) EngineAttribute(System.Reflection.Metadata.MetadataReader md,
        System.Reflection.Metadata.EntityHandle constructor, bool isEngine, string engineName)
    {
        System.Reflection.Metadata.BlobHandle signature;
        string ns, name;
        switch (constructor.Kind)
        {
            case System.Reflection.Metadata.HandleKind.MemberReference:
            {
                var member = md.GetMemberReference((System.Reflection.Metadata.MemberReferenceHandle)constructor);
                if (member.Parent.Kind != System.Reflection.Metadata.HandleKind.TypeReference) return (null, false);
                var type = md.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)member.Parent);
                if (type.ResolutionScope.Kind != System.Reflection.Metadata.HandleKind.AssemblyReference) return (null, false);
                var scope = md.GetAssemblyReference((System.Reflection.Metadata.AssemblyReferenceHandle)type.ResolutionScope);
                if (!md.StringComparer.Equals(scope.Name, engineName)) return (null, false);
                (ns, name, signature) = (md.GetString(type.Namespace), md.GetString(type.Name), member.Signature);
                break;
            }
            case System.Reflection.Metadata.HandleKind.MethodDefinition when isEngine:
            {
                var method = md.GetMethodDefinition((System.Reflection.Metadata.MethodDefinitionHandle)constructor);
                var type = md.GetTypeDefinition(method.GetDeclaringType());
                if (type.GetDeclaringType().IsNil == false) return (null, false);
                (ns, name, signature) = (md.GetString(type.Namespace), md.GetString(type.Name), method.Signature);
                break;
            }
            default:
                return (null, false);
        }
        // An instance constructor with one parameter, a string: header, count, void, string.
        var sig = md.GetBlobReader(signature);
        bool takesText = sig.Length == 4 && sig.ReadByte() == 0x20 && sig.ReadByte() == 1 && sig.ReadByte() == 0x01 && sig.ReadByte() == 0x0E;
        return (ns.Length == 0 ? name : ns + "." + name, takesText);
    }

    /// <summary>The one text argument of an attribute, as it was written; null when the blob is not of that shape.</summary>
    private static string? TextArgument(System.Reflection.Metadata.MetadataReader md, System.Reflection.Metadata.CustomAttribute ca)
    {
        var value = md.GetBlobReader(ca.Value);
        if (value.Length < 2 || value.ReadUInt16() != 1) return null;
        try { return value.ReadSerializedString(); }
        catch (BadImageFormatException) { return null; }
    }

    /// <summary>For an assembly without readable metadata (made in memory): the same through reflection.</summary>
    private static void AddEngineAttributedByReflection(Assembly a, List<Attributed> found)
    {
        var engine = typeof(AssemblyScan).Assembly;
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                foreach (var attr in m.CustomAttributes)
                {
                    if (attr.AttributeType.Assembly != engine) continue;
                    string? text = attr.ConstructorArguments is [{ Value: string s }] ? s : null;
                    found.Add(new Attributed(m, attr.AttributeType.FullName!, text));
                }
    }
}
