/*
 * Wraps one bridge handle, class or object, and turns typed C# calls into bridge calls. ForClass
 * starts a chain; object results come back as further proxies on the same bridge, each with its
 * own handle to dispose. A call checks the name, then that the handle is unreleased, picks the
 * value kind from T, marshals the arguments, calls the bridge and checks the result's type.
 * Disposing one proxy leaves those obtained through it usable.
 */
namespace ChannelSdk.Java;

/// <summary>
/// A Java class or object seen from C#: static fields, instance and static calls by name. Arguments may be
/// 32-bit integers, texts or other proxies; results are read as <see cref="int"/>, <see cref="string"/> or
/// <see cref="JavaProxy"/>. Disposing releases the native reference; a Java failure reaches the caller.
/// </summary>
public sealed class JavaProxy : IDisposable
{
    private readonly IJavaBridge _bridge;
    private readonly JavaHandle _handle;
    /// <summary>
    /// Set once by Dispose and never cleared; the Handle getter reads it to refuse later use.
    /// </summary>
    private bool _released;

    private JavaProxy(IJavaBridge bridge, JavaHandle handle)
    {
        _bridge = bridge;
        _handle = handle;
    }

    /// <summary>A proxy of the Java class named <paramref name="className"/> (for example "android.os.Process").</summary>
    public static JavaProxy ForClass(string className, IJavaBridge? bridge = null)
    {
        // The bridge is fixed here, so changing JavaBridge.Current later affects new proxies only.
        // A failed lookup throws before any proxy exists, leaving nothing to dispose.
        ArgumentException.ThrowIfNullOrEmpty(className);
        var b = bridge ?? JavaBridge.Current;
        return new JavaProxy(b, b.FindClass(className));
    }

    public string ClassName => _handle.ClassName;

    public bool IsClass => _handle.IsClass;

    public bool IsReleased => _released;

    /// <summary>
    /// Calls and arguments take the handle through this guard, so a released proxy throws
    /// ObjectDisposedException before the bridge is reached. ClassName, IsClass and ToString read
    /// the field directly and still work after release.
    /// </summary>
    internal JavaHandle Handle
    {
        get
        {
            ObjectDisposedException.ThrowIf(_released, this);
            return _handle;
        }
    }

    public T ReadStatic<T>(string fieldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        return Convert<T>(_bridge.ReadStaticField(RequireClass(), fieldName, KindOf<T>()), fieldName);
    }

    public void Invoke(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        // The result is passed to DropResult even though Void was requested, because a bridge may
        // still hand back an object handle that nobody else would release.
        DropResult(_bridge.InvokeMethod(Handle, methodName, JavaValueKind.Void, Marshal(args)));
    }

    public T Invoke<T>(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        return Convert<T>(_bridge.InvokeMethod(Handle, methodName, KindOf<T>(), Marshal(args)), methodName);
    }

    public void InvokeStatic(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        DropResult(_bridge.InvokeStaticMethod(RequireClass(), methodName, JavaValueKind.Void, Marshal(args)));
    }

    public T InvokeStatic<T>(string methodName, params object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        return Convert<T>(_bridge.InvokeStaticMethod(RequireClass(), methodName, KindOf<T>(), Marshal(args)), methodName);
    }

    public void Dispose()
    {
        // The flag is set before the native release, so a second Dispose, or one after a failing
        // Release, does not release the handle twice.
        if (_released) return;
        _released = true;
        _bridge.Release(_handle);
    }

    public override string ToString() => (_handle.IsClass ? "class " : "object of ") + _handle.ClassName;

    private JavaHandle RequireClass()
    {
        // Release is checked before kind, so a disposed object proxy reports disposal rather than
        // the missing class.
        var handle = Handle;
        if (!handle.IsClass)
            throw new InvalidOperationException($"Static members need a class proxy; this is an object of {handle.ClassName}.");
        return handle;
    }

    /// <summary>
    /// Runs while the call's arguments are being evaluated, so an unsupported T such as bool is
    /// rejected before anything happens on the Java side.
    /// </summary>
    private static JavaValueKind KindOf<T>()
    {
        if (typeof(T) == typeof(int)) return JavaValueKind.Int;
        if (typeof(T) == typeof(string)) return JavaValueKind.Text;
        if (typeof(T) == typeof(JavaProxy)) return JavaValueKind.Object;
        throw new ArgumentException($"Java values are read as int, string or JavaProxy, not {typeof(T).Name}.");
    }

    private static object?[] Marshal(object?[]? args)
    {
        // A bare null passed to the params parameter arrives as a null array and counts as no
        // arguments; to send one Java null, pass an array holding null.
        if (args is null || args.Length == 0) return [];
        var marshalled = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            // Proxies are unwrapped to handles and stay owned by the caller. Other types, long
            // included, throw here, before the Java method runs.
            marshalled[i] = args[i] switch
            {
                null => null,
                int n => n,
                string s => s,
                JavaProxy p => p.Handle,
                var other => throw new ArgumentException(
                    $"Argument {i} of type {other.GetType().Name} cannot be passed to Java; use int, string or a JavaProxy.", nameof(args)),
            };
        }
        return marshalled;
    }

    /// <summary>An object handed back but not wanted is released at once.</summary>
    private void DropResult(object? result)
    {
        if (result is JavaHandle handle) _bridge.Release(handle);
    }

    private T Convert<T>(object? result, string member)
    {
        if (typeof(T) == typeof(JavaProxy))
        {
            // A Java null becomes a null proxy, so callers must check before using the result.
            return result switch
            {
                null => default!,
                JavaHandle handle => (T)(object)new JavaProxy(_bridge, handle),
                _ => throw new JavaBridgeException($"{member} gave {result.GetType().Name}, not an object."),
            };
        }
        // An object arrived where int or string was asked for; its handle is released before
        // throwing, since the caller never receives it.
        if (result is JavaHandle unwanted)
        {
            _bridge.Release(unwanted);
            throw new JavaBridgeException($"{member} gave an object of {unwanted.ClassName}, not {typeof(T).Name}.");
        }
        if (result is T value) return value;
        // Null passes for string, whose default is null, but not for int, where it falls through
        // to the exception.
        if (result is null && default(T) is null) return default!;
        throw new JavaBridgeException($"{member} gave {result?.GetType().Name ?? "null"}, not {typeof(T).Name}.");
    }
}
