/// <summary>The role of a bundle that the application package ships.</summary>
public enum LocalType
{
    none = 0,
    essential = 1,
    unessential = 2,
}
