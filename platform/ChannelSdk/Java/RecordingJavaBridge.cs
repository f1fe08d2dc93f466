namespace ChannelSdk.Java;

/// <summary>
/// A Java bridge for tests: records every class lookup, field read, call and release in order, and answers
/// from results set up beforehand. Unset object results are new objects of a class named after the member
/// ("Class.member"); unset ints are 0, unset texts empty, void calls give nothing. A member set to fail throws a <see cref="JavaBridgeException"/>.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    private readonly Dictionary<(string Class, string Member), object?> _results = new();
    private readonly Dictionary<(string Class, string Member), string> _failures = new();
    private readonly Dictionary<long, JavaHandle> _live = new();
    private readonly List<JavaBridgeCall> _calls = new();
    private long _nextId = 1;

    public IReadOnlyList<JavaBridgeCall> Calls => _calls;

    /// <summary>Handles handed out and not released yet.</summary>
    public IReadOnlyCollection<JavaHandle> Live => _live.Values;

    /// <summary>An object of <paramref name="className"/> to hand out as a result.</summary>
    public static JavaObjectResult NewObject(string className) => new(className);

    /// <summary>What reading <paramref name="field"/> of <paramref name="className"/> or calling that method gives: an int, a text, null or <see cref="NewObject"/>.</summary>
    public void SetResult(string className, string member, object? result) => _results[(className, member)] = result;

    /// <summary>The member name that makes finding the class itself fail (as for a class that does not exist).</summary>
    public const string ClassLookup = "<class>";

    /// <summary>Makes the member throw, as a Java exception would; <see cref="ClassLookup"/> makes finding the class fail.</summary>
    public void SetFailure(string className, string member, string message) => _failures[(className, member)] = message;

    public JavaHandle FindClass(string className)
    {
        Record("FindClass", className, 0, className, []);
        Fail(className, ClassLookup);
        return Issue(className, isClass: true);
    }

    public object? ReadStaticField(JavaHandle javaClass, string fieldName, JavaValueKind kind)
    {
        CheckLive(javaClass);
        Record("ReadStatic", javaClass.ClassName, javaClass.Id, fieldName, []);
        return Answer(javaClass.ClassName, fieldName, kind);
    }

    public object? InvokeMethod(JavaHandle target, string methodName, JavaValueKind result, object?[] args)
    {
        CheckLive(target);
        Record("Invoke", target.ClassName, target.Id, methodName, args);
        return Answer(target.ClassName, methodName, result);
    }

    public object? InvokeStaticMethod(JavaHandle javaClass, string methodName, JavaValueKind result, object?[] args)
    {
        CheckLive(javaClass);
        Record("InvokeStatic", javaClass.ClassName, javaClass.Id, methodName, args);
        return Answer(javaClass.ClassName, methodName, result);
    }

    public void Release(JavaHandle handle)
    {
        Record("Release", handle.ClassName, handle.Id, string.Empty, []);
        _live.Remove(handle.Id);
    }

    private void Record(string kind, string target, long id, string member, object?[] args)
        => _calls.Add(new JavaBridgeCall(kind, target, id, member, (object?[])args.Clone()));

    private void CheckLive(JavaHandle handle)
    {
        if (!_live.ContainsKey(handle.Id))
            throw new JavaBridgeException($"Handle {handle.ClassName}#{handle.Id} is not live (released or never issued).");
    }

    private void Fail(string className, string member)
    {
        if (_failures.TryGetValue((className, member), out var message))
            throw new JavaBridgeException(message);
    }

    private object? Answer(string className, string member, JavaValueKind kind)
    {
        Fail(className, member);
        if (_results.TryGetValue((className, member), out var result))
            return result is JavaObjectResult obj ? Issue(obj.ClassName, isClass: false) : result;
        return kind switch
        {
            JavaValueKind.Int => 0,
            JavaValueKind.Text => string.Empty,
            JavaValueKind.Object => Issue(className + "." + member, isClass: false),
            _ => null,
        };
    }

    private JavaHandle Issue(string className, bool isClass)
    {
        var handle = new JavaHandle(_nextId++, className, isClass);
        _live.Add(handle.Id, handle);
        return handle;
    }
}
