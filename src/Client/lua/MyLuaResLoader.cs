/// <summary>
/// The start-up chain's loader. Its resource step reads what the base loader reads until the external package and
/// the resource loader take their place in front of it.
/// </summary>
public class MyLuaResLoader : LuaResLoader
{
}
