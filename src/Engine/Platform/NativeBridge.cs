using System.Collections.Concurrent;
using System.Reflection;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// The bridge to the platform's native side. Native classes are found by name (<see cref="NativeClass"/>);
/// work for the platform's UI thread is posted with <see cref="RunOnUiThread"/>; the native side answers
/// with <see cref="SendMessage"/>, which any thread may call and which is delivered on the main thread,
/// at the next pump of its queue, to a public method of the components of a named scene object.
/// On the desktop, <see cref="DesktopSdk.ClassName"/> is served by <see cref="DesktopSdk"/>.
/// </summary>
public static class NativeBridge
{
    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, INativeClass> _classes = [];
    private static readonly BlockingCollection<(int Generation, Action Work)> _uiWork = [];
    private static Thread? _uiThread;
    private static int _generation;

    /// <summary>True on the platform's UI thread.</summary>
    public static bool IsUiThread => Thread.CurrentThread == _uiThread;

    /// <summary>Serves a native class under <paramref name="name"/>, replacing one registered before.</summary>
    public static void Register(string name, INativeClass nativeClass)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(nativeClass);
        INativeClass? replaced;
        lock (_gate)
        {
            _classes.Remove(name, out replaced);
            _classes[name] = nativeClass;
        }
        if (!ReferenceEquals(replaced, nativeClass))
            (replaced as IDisposable)?.Dispose();
    }

    /// <summary>The class served under <paramref name="name"/>; the desktop SDK is loaded on first use.</summary>
    public static INativeClass? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (_classes.TryGetValue(name, out var found))
                return found;
            if (name != DesktopSdk.ClassName)
                return null;
            var sdk = DesktopSdk.Load(DesktopSdk.ConfigPath);
            _classes[name] = sdk;
            return sdk;
        }
    }

    /// <summary>Runs <paramref name="work"/> later on the platform's UI thread; a failure is written to the engine log.</summary>
    public static void RunOnUiThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            if (_uiThread is null)
            {
                _uiThread = new Thread(RunUiThread) { IsBackground = true, Name = "Platform UI" };
                _uiThread.Start();
            }
            _uiWork.Add((_generation, work));
        }
    }

    /// <summary>
    /// Asks the main thread to call <paramref name="methodName"/> on every component of the active scene
    /// object <paramref name="objectName"/> that has it as a public method: with one string parameter, or
    /// without parameters. A null <paramref name="message"/> prefers the parameterless method.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        int generation;
        lock (_gate)
            generation = _generation;
        MainThreadQueue.Main.Post(() =>
        {
            if (generation == Volatile.Read(ref _generation))
                Deliver(objectName, methodName, message);
        });
    }

    /// <summary>Forgets the registered classes (disposing them) and drops UI work and messages not yet run (a fresh engine state in tests).</summary>
    public static void Reset()
    {
        List<INativeClass> dropped;
        lock (_gate)
        {
            Interlocked.Increment(ref _generation);
            dropped = [.. _classes.Values];
            _classes.Clear();
        }
        foreach (var c in dropped)
            (c as IDisposable)?.Dispose();
    }

    private static void RunUiThread()
    {
        foreach (var (generation, work) in _uiWork.GetConsumingEnumerable())
        {
            if (generation != Volatile.Read(ref _generation))
                continue;
            try
            {
                work();
            }
            catch (Exception ex)
            {
                EngineLog.Error($"Work on the platform UI thread failed: {ex}");
            }
        }
    }

    private static void Deliver(string objectName, string methodName, string? message)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"Native message {methodName}: there is no active scene object \"{objectName}\"");
            return;
        }
        var delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || FindReceiver(component.GetType(), methodName, message is null) is not { } method)
                continue;
            delivered = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [message ?? ""]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                EngineLog.Error($"Native message {methodName} failed on \"{objectName}\": {ex.InnerException}");
            }
        }
        if (!delivered)
            EngineLog.Warning($"Native message {methodName}: no component of \"{objectName}\" has a public method of that name");
    }

    private static MethodInfo? FindReceiver(Type type, string name, bool preferParameterless)
    {
        var withText = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
        var without = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return preferParameterless ? without ?? withText : withText ?? without;
    }
}
