namespace Kits.Java;

/// <summary>A Java object reached through the bridge: instance methods and fields by name, with typed results.</summary>
public sealed class JavaObject
{
    internal JavaObject(JavaPeer peer) => Peer = peer;

    internal JavaPeer Peer { get; }

    public string ClassName => Peer.ClassName;

    /// <exception cref="JavaException">The object has no such method, or the Java side failed.</exception>
    public void Call(string methodName, params object?[]? args) => Peer.Invoke(methodName, JavaValues.Arguments(args));

    /// <exception cref="JavaException">No such method, or its result is not a <typeparamref name="T"/>.</exception>
    public T? Call<T>(string methodName, params object?[]? args) =>
        JavaValues.To<T>(Peer.Invoke(methodName, JavaValues.Arguments(args)), $"{ClassName}.{methodName}");

    public T? Get<T>(string fieldName) => JavaValues.To<T>(Peer.GetField(fieldName), $"{ClassName}.{fieldName}");

    public void Set<T>(string fieldName, T value) => Peer.SetField(fieldName, value is JavaObject o ? o.Peer : value);
}
