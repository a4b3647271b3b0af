using Engine;
using Engine.Threading;
using Kits.Host;

namespace Kits.Java;

/// <summary>
/// The Java side of the running engine: its loaded classes, among them the engine's player class that hands out
/// the host activity, and the way back from Java to the scene. Each engine has its own.
/// </summary>
public sealed class JavaVm
{
    /// <summary>The engine's player class; its static field <see cref="CurrentActivityField"/> is the host activity.</summary>
    public const string PlayerClassName = "tarnveil.engine.GamePlayer";

    public const string CurrentActivityField = "currentActivity";

    static readonly RuntimeScoped<JavaVm> vms = new();

    readonly Dictionary<string, JavaPeer> classes = new(StringComparer.Ordinal);
    readonly JavaPeer player = new(PlayerClassName);
    JavaPeer activity;

    JavaVm()
    {
        activity = new DesktopHostActivity(Engine.Application.persistentDataPath);
        player.DefineField(CurrentActivityField, activity);
        RegisterClass(player);
    }

    /// <summary>The running engine's Java side, made on first use with the desktop host activity.</summary>
    public static JavaVm Current => vms.GetOrCreate(() => new JavaVm());

    /// <summary>The host activity the player class hands out; tests put a recording or failing one in its place.</summary>
    public JavaPeer Activity
    {
        get
        {
            lock (classes) return activity;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (classes)
            {
                activity = value;
                player.SetField(CurrentActivityField, value);
            }
        }
    }

    /// <summary>Loads a class, so that <see cref="JavaClass"/> finds it by name; a class of the same name is replaced.</summary>
    public void RegisterClass(JavaPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        lock (classes) classes[peer.ClassName] = peer;
    }

    internal JavaPeer FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (classes)
        {
            if (classes.TryGetValue(className, out var peer)) return peer;
        }
        throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    /// <summary>
    /// The Java side's message to a scene object: at the next frame, every component of the active object of that
    /// name that has a method of that name taking one string gets the message. Safe on any thread.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        Dispatcher.QueueOnMainThread(() => SceneMessages.Deliver(objectName, methodName, message));
    }
}
