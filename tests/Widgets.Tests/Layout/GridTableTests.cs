using Engine;
using LuaBinding;
using Widgets.Tests.Events;
using Xunit;

namespace Widgets.Tests.Layout;

public sealed class GridTableTests : IDisposable
{
    readonly TouchScene scene = new();
    readonly UIPanel panel;

    public GridTableTests() => panel = scene.Panel("panel");

    public void Dispose() => scene.Dispose();

    Transform Parent(string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(panel.transform, false);
        return go.transform;
    }

    UIGrid Grid(int children, UIGrid.Arrangement arrangement = UIGrid.Arrangement.Horizontal, int perLine = 3,
        UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft)
    {
        var t = Parent("grid");
        for (var i = 0; i < children; i++) scene.Widget("c" + i, t, 0, 0, 80, 40, collider: false);
        var grid = t.gameObject.AddComponent<UIGrid>();
        grid.arrangement = arrangement;
        grid.maxPerLine = perLine;
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        grid.pivot = pivot;
        return grid;
    }

    // adding 0 turns a negative zero into 0
    static string At(Transform t) => $"{t.localPosition.x + 0f},{t.localPosition.y + 0f}";

    // must: children take cells row by row (column by column when vertical), wrapping after the line's count, and
    // the grid's pivot corner of the whole block sits at the grid's origin
    [Theory]
    [InlineData(UIGrid.Arrangement.Horizontal, 3, UIWidget.Pivot.TopLeft, "0,0|100,0|200,0|0,-50|100,-50")]
    [InlineData(UIGrid.Arrangement.Vertical, 2, UIWidget.Pivot.TopLeft, "0,0|0,-50|100,0|100,-50|200,0")]
    [InlineData(UIGrid.Arrangement.Horizontal, 0, UIWidget.Pivot.TopLeft, "0,0|100,0|200,0|300,0|400,0")]
    [InlineData(UIGrid.Arrangement.Horizontal, 3, UIWidget.Pivot.Center, "-100,25|0,25|100,25|-100,-25|0,-25")]
    [InlineData(UIGrid.Arrangement.Horizontal, 3, UIWidget.Pivot.BottomRight, "-200,50|-100,50|0,50|-200,0|-100,0")]
    public void AGridPutsItsChildrenInCells(UIGrid.Arrangement arrangement, int perLine, UIWidget.Pivot pivot, string expected)
    {
        var grid = Grid(5, arrangement, perLine, pivot);
        scene.Run.Step();

        Assert.Equal(expected, string.Join("|", grid.GetChildList().Select(At)));
    }

    // must: a script adds a child and asks for a new layout; the grid lays out at its next update, skips inactive
    // children when told and orders by name when asked, and tells who listens
    [Fact]
    public void AScriptRepositionsAGridAfterChangingIt()
    {
        var grid = Grid(3);
        grid.hideInactive = true;
        scene.Run.Step();
        using var lua = new LuaState();
        lua.Register([typeof(GameObject), typeof(Transform), typeof(UIGrid), typeof(UIGrid.Sorting)]);
        lua["grid"] = grid;
        lua.DoString("""
            repositioned = 0
            grid.onReposition = function() repositioned = repositioned + 1 end
            local extra = Engine.GameObject.New('a')
            extra.transform:SetParent(grid.transform, false)
            grid.transform:Find('c1').gameObject:SetActive(false)
            grid.sorting = Widgets.UIGrid.Sorting.Alphabetic
            grid.repositionNow = true
            """);
        var beforeUpdate = At(grid.transform.Find("a")!);
        scene.Run.Step();

        Assert.Equal("0,0", beforeUpdate);
        Assert.Equal(["a", "c0", "c2"], grid.GetChildList().Select(t => t.name));
        Assert.Equal("0,0|100,0|200,0", string.Join("|", grid.GetChildList().Select(At)));
        Assert.Equal(1, Convert.ToInt32(lua.DoString("return repositioned")[0]));
    }

    // must: a layout listener that raises is called once for the one request, not again on every later frame
    [Fact]
    public void AFailingRepositionListenerRunsOncePerRequest()
    {
        var grid = Grid(2);
        scene.Run.Step();
        using var lua = new LuaState();
        lua.Register([typeof(UIGrid)]);
        lua["grid"] = grid;
        lua.DoString("""
            calls = 0
            grid.onReposition = function() calls = calls + 1 error('layout listener failed') end
            grid.repositionNow = true
            """);
        scene.Run.Step(5);

        Assert.Equal(1, Convert.ToInt32(lua.DoString("return calls")[0]));
    }

    // must: a table's columns are as wide as their widest child and its rows as tall as their tallest, with the
    // padding around every cell; each child's box starts at its cell's top left
    [Fact]
    public void ATableSizesCellsByTheirChildren()
    {
        var t = Parent("table");
        scene.Widget("a", t, 0, 0, 50, 20, collider: false);
        scene.Widget("b", t, 0, 0, 80, 40, collider: false);
        scene.Widget("c", t, 0, 0, 30, 30, collider: false);
        var table = t.gameObject.AddComponent<UITable>();
        table.columns = 2;
        table.padding = new Vector2(5, 5);
        scene.Run.Step();

        Assert.Equal("30,-15|105,-25|20,-70", string.Join("|", table.GetChildList().Select(At)));
    }
}
