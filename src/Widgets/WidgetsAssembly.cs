namespace Widgets;

/// <summary>Names the toolkit's assembly for those that register or search its types.</summary>
public static class WidgetsAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(WidgetsAssembly).Assembly;
}
