namespace Kits.Java;

/// <summary>A Java class reached through the bridge by its name: static methods and fields, with typed results.</summary>
public sealed class JavaClass
{
    readonly JavaPeer peer;

    /// <exception cref="JavaException">No class of that name is loaded.</exception>
    public JavaClass(string className) => peer = JavaVm.Current.FindClass(className);

    public string ClassName => peer.ClassName;

    public void CallStatic(string methodName, params object?[]? args) => peer.Invoke(methodName, JavaValues.Arguments(args));

    public T? CallStatic<T>(string methodName, params object?[]? args) =>
        JavaValues.To<T>(peer.Invoke(methodName, JavaValues.Arguments(args)), $"{ClassName}.{methodName}");

    public T? GetStatic<T>(string fieldName) => JavaValues.To<T>(peer.GetField(fieldName), $"{ClassName}.{fieldName}");

    public void SetStatic<T>(string fieldName, T value) => peer.SetField(fieldName, value is JavaObject o ? o.Peer : value);
}
