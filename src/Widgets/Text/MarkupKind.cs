/*
 * Markup.Parse reports a tag's effect as one of these; TextLayout.Apply carries it out.
 */
namespace Widgets.Text;

enum MarkupKind
{
    None,
    Color,
    PopColor,
    UnderlineOn,
    UnderlineOff,
}
