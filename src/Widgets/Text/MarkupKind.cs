namespace Widgets.Text;

internal enum MarkupKind
{
    None,
    Color,
    PopColor,
    UnderlineOn,
    UnderlineOff,
}
