/// <summary>The answer of an asynchronous load: the loaded thing, or null when there is none.</summary>
public delegate void AsyncCallBack<in T>(T obj);
